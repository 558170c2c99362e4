-- The title and subtitle of the title screen.
local E = QuarlEngine
local ui = require("common.ui")
local TitleView = {}
TitleView.__index = TitleView

function TitleView.new(module)
  return setmetatable({}, module)
end

function TitleView:OnViewBound(view)
  self.view = view
  local rt = view.Transform
  ui.Text(rt, "Title", Lang.Get("title"), 96, E.Color.New(0.98, 0.92, 0.80, 1), {0, 0.4, 1, 1})
  ui.Text(rt, "Subtitle", Lang.Get("subtitle"), 32, E.Color.New(0.75, 0.82, 0.90, 1), {0, 0, 1, 0.4})
end

function TitleView:OnViewStart()
  E.EngineLog.Info("[TitleView] shown")
end

-- Lifecycle hooks this view does not use.
function TitleView:OnViewAwake() end
function TitleView:OnViewEnable() end
function TitleView:OnViewDisable() end
function TitleView:OnViewDestroy() end

return TitleView
