-- The title and subtitle of the title screen, cream and amber with a soft shadow over the painted sky.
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
  local TitleArt = require("view.TitleArt")
  TitleArt.Shadow(ui.Text(rt, "Title", Lang.Get("title"), 96, E.Color.New(0.99, 0.94, 0.82, 1), {0, 0.4, 1, 1}), 4)
  TitleArt.Shadow(ui.Text(rt, "Subtitle", Lang.Get("subtitle"), 34, E.Color.New(0.99, 0.86, 0.66, 1), {0, 0, 1, 0.4}), 2)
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
