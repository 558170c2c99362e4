-- The CG gallery's grid: 600 pictures in three columns.
local E = QuarlEngine
local ui = require("common.ui")
local Data = require("settings.RecordData")
local GalleryCtrl = {}
GalleryCtrl.__index = GalleryCtrl

function GalleryCtrl.new(module) return setmetatable({ shown = "" }, module) end
function GalleryCtrl:OnViewBound(view) self.view = view end

function GalleryCtrl:GetChildCount() return Data.GalleryCount end
function GalleryCtrl:GetChildContent(n, childCtrl) return Data.GalleryEntry(n) end

function GalleryCtrl:OnLayoutUpdated()
  local shown = (self.view.childRangeStart + 1) .. "-" .. (self.view.childRangeEnd + 1)
  if shown ~= self.shown then
    self.shown = shown
    E.EngineLog.Info("[RecordsScreen] gallery shows pictures " .. shown)
  end
end

return ui.QuietHooks(GalleryCtrl)
