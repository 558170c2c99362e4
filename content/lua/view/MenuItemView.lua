-- One entry of the title menu: a panel with its label.
local E = QuarlEngine
local ui = require("common.ui")
local MenuItemView = {}
MenuItemView.__index = MenuItemView

function MenuItemView.new(module)
  return setmetatable({}, module)
end

function MenuItemView:OnViewBound(view)
  self.view = view
  local rt = view.Transform
  ui.Image(rt, "Panel", E.Color.New(0.93, 0.70, 0.23, 1), {0, 0, 1, 1})
  self.label = ui.Text(rt, "Label", "", 30, E.Color.New(0.08, 0.10, 0.14, 1), {0, 0, 1, 1})
end

function MenuItemView:SetLabel(text)
  self.label.Value = text
end

-- Lifecycle hooks this view does not use.
function MenuItemView:OnViewAwake() end
function MenuItemView:OnViewEnable() end
function MenuItemView:OnViewStart() end
function MenuItemView:OnViewDisable() end
function MenuItemView:OnViewDestroy() end

return MenuItemView
