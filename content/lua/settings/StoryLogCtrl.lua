-- The story log's list: 10,000 lines of one, two or three text lines, so of three heights.
local E = QuarlEngine
local ui = require("common.ui")
local Data = require("settings.RecordData")
local StoryLogCtrl = {}
StoryLogCtrl.__index = StoryLogCtrl

function StoryLogCtrl.new(module) return setmetatable({ shown = "" }, module) end
function StoryLogCtrl:OnViewBound(view) self.view = view end

function StoryLogCtrl:GetChildCount() return Data.LogCount end
function StoryLogCtrl:GetChildContent(n, childCtrl) return Data.LogEntry(n) end
function StoryLogCtrl:GetChildPreferredHeight(n) return Data.LogHeight(n) end

-- Each layout pass ends here; a new range of rows is written to the log (the window test reads it).
function StoryLogCtrl:OnLayoutUpdated()
  local shown = (self.view.childRangeStart + 1) .. "-" .. (self.view.childRangeEnd + 1)
  if shown ~= self.shown then
    self.shown = shown
    E.EngineLog.Info("[RecordsScreen] story log shows rows " .. shown)
  end
end

return ui.QuietHooks(StoryLogCtrl)
