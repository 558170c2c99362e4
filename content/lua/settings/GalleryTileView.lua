-- One CG of the gallery: a small painting of its place (sky, land, sun or moon), its caption and number;
-- a CG not yet seen shows as a dim silhouette.
local E = QuarlEngine
local ui = require("common.ui")
local IndexCode = require("settings.IndexCode")
local GalleryTileView = {}
GalleryTileView.__index = GalleryTileView

local dim = E.Color.New(0.30, 0.32, 0.36, 1)
local dimmer = E.Color.New(0.22, 0.24, 0.28, 1)

function GalleryTileView.new(module) return setmetatable({}, module) end

function GalleryTileView:OnViewBound(view)
  self.view = view
  local t = view.Transform
  self.sky = ui.Find(t, "Sky", E.Image)
  self.land = ui.Find(t, "Sky/Land", E.Image)
  self.sun = ui.Find(t, "Sky/Sun", E.Image)
  self.caption = ui.Find(t, "Caption", E.Text)
  self.code = IndexCode.Cells(t)
end

function GalleryTileView:SetIndex(n)
  self.n = n
  IndexCode.Show(self.code, n)
end

function GalleryTileView:SetContent(entry)
  if entry == nil or entry.n == nil then return end
  if entry.locked then
    self.sky.Color, self.land.Color, self.sun.Color = dim, dimmer, dim
    self.caption.Value = "locked"
  else
    self.sky.Color, self.land.Color, self.sun.Color = entry.place.sky, entry.place.land, entry.place.sun
    self.caption.Value = entry.caption
  end
end

return ui.QuietHooks(GalleryTileView)
