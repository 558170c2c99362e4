-- One entry of the title menu: a painted amber button with its label; a press runs the entry's action,
-- if it has one.
local E = QuarlEngine
local ui = require("common.ui")
local TitleArt = require("view.TitleArt")
local MenuItemView = {}
MenuItemView.__index = MenuItemView

function MenuItemView.new(module)
  return setmetatable({}, module)
end

function MenuItemView:OnViewBound(view)
  self.view = view
  local rt = view.Transform
  local panel = ui.Image(rt, "Panel", E.Color.New(0.93, 0.70, 0.23, 1), {0, 0, 1, 1})
  TitleArt.Paint(panel, "title_button", true)
  self.button = panel.SceneObject:AddComponent(typeof(E.Button))
  -- The button keeps its colour under the pointer and darkens only while pressed.
  local colors = self.button.Colors
  colors.Highlighted = colors.Normal
  self.button.Colors = colors
  self.label = ui.Text(rt, "Label", "", 30, E.Color.New(0.24, 0.13, 0.06, 1), {0, 0, 1, 1})
  self.label.RaycastTarget = false
end

function MenuItemView:SetLabel(text)
  self.label.Value = text
end

-- action is called with no argument when the entry is pressed.
function MenuItemView:SetAction(action)
  self.action = action
  self.view:AddClick(self.button, MenuItemView.Pressed, self)
end

-- Click bindings call with (target, control): the target is this controller.
function MenuItemView.Pressed(self, btn)
  if self.action ~= nil then self.action() end
end

-- Lifecycle hooks this view does not use.
function MenuItemView:OnViewAwake() end
function MenuItemView:OnViewEnable() end
function MenuItemView:OnViewStart() end
function MenuItemView:OnViewDisable() end
function MenuItemView:OnViewDestroy() end

return MenuItemView
