-- One line of the story log: who spoke (a chip in their colour), what they said, and the line's number.
-- A recycled child view: the list hands it a number ("SetIndex") and the line's content ("SetContent").
local E = QuarlEngine
local ui = require("common.ui")
local IndexCode = require("settings.IndexCode")
local LogRowView = {}
LogRowView.__index = LogRowView

local paper = { E.Color.New(0.96, 0.92, 0.84, 1), E.Color.New(0.92, 0.88, 0.78, 1) }

function LogRowView.new(module) return setmetatable({}, module) end

function LogRowView:OnViewBound(view)
  self.view = view
  local t = view.Transform
  self.back = ui.Find(t, "Back", E.Image)
  self.chip = ui.Find(t, "Chip", E.Image)
  self.name = ui.Find(t, "Chip/Name", E.Text)
  self.text = ui.Find(t, "Text", E.Text)
  self.number = ui.Find(t, "Number", E.Text)
  self.code = IndexCode.Cells(t)
end

function LogRowView:SetIndex(n)
  self.n = n
  self.back.Color = paper[n % 2 + 1]
  self.number.Value = string.format("#%05d", n)
  IndexCode.Show(self.code, n)
end

function LogRowView:SetContent(entry)
  if entry == nil or entry.n == nil then return end
  self.chip.Color = entry.color
  self.name.Value = entry.speaker
  self.text.Value = entry.text
end

return ui.QuietHooks(LogRowView)
