-- One option of a settings list: a chip with its label, green when chosen; a press chooses it.
-- A recycled child view: the list hands it a number ("SetIndex") and its content ("SetContent").
local E = QuarlEngine
local ui = require("common.ui")
local TitleArt = require("view.TitleArt")
local OptionRowView = {}
OptionRowView.__index = OptionRowView

local chosenText = E.Color.New(0.99, 0.97, 0.90, 1)
local plainText = E.Color.New(0.24, 0.20, 0.14, 1)

function OptionRowView.new(module) return setmetatable({}, module) end

function OptionRowView:OnViewBound(view)
  self.view = view
  local t = view.Transform
  self.chip = ui.Find(t, "Chip", E.Image)
  self.label = ui.Find(t, "Label", E.Text)
  self.view:AddClick(ui.Find(t, "Chip", E.Button), OptionRowView.Pressed, self)
end

function OptionRowView:SetIndex(n) self.n = n end

function OptionRowView:SetContent(entry)
  if entry == nil or entry.n == nil then return end
  self.list = entry.list
  self.label.Value = entry.label
  self.list:Shows(self)
  self:Paint()
end

-- Paints the chip for whether its option is the chosen one.
function OptionRowView:Paint()
  if self.list == nil or self.n == nil or E.IsNull(self.chip) then return end
  local chosen = self.list.chosen == self.n
  if chosen ~= self.painted then
    self.painted = chosen
    TitleArt.Paint(self.chip, chosen and "option_on" or "option_off", true)
    self.label.Color = chosen and chosenText or plainText
  end
end

function OptionRowView.Pressed(self, btn)
  if self.list ~= nil and self.n ~= nil then self.list:Choose(self.n) end
end

return ui.QuietHooks(OptionRowView)
