-- The records screen, opened from the settings screen's Records: the records of the story side by side.
-- The story log is a recycling list of 10,000 lines of three heights, the CG gallery a recycling grid and
-- the chapters a table view; each scrolls by dragging and by the wheel. Back returns to the screen that
-- opened it.
local E = QuarlEngine
local ui = require("common.ui")
local IndexCode = require("settings.IndexCode")
local RecordsScreen = {}

local P = require("settings.ScreenParts")
local place, image, text = P.Place, P.Image, P.Text
local ink, muted, paper, paperEdge = P.ink, P.muted, P.paper, P.paperEdge
local chipText = E.Color.New(0.98, 0.96, 0.92, 1)

-- A framed panel with its heading; returns the panel's rectangle.
local function panel(parent, name, heading, x, y, w, h)
  local _, outer = image(parent, name, paperEdge, x, y, w, h)
  image(outer, "Paper", paper, 2, 2, w - 4, h - 4)
  text(outer, "Heading", heading, 20, ink, 12, 6, w - 24, 30)
  return outer
end

-- A recycling group in a panel, driven by the controller of module.
local function recycler(panel, width, groupType, module, template)
  local group, go = P.Recycler(panel, 10, 44, width, 516, groupType, template)
  group.m_autoLoadLuaModulePath = module
  return group, go
end

local function logRowTemplate(holder)
  local go, rt = place(holder, "LogRow", 0, 0, 400, 60)
  local view = go:AddComponent(typeof(ZNLRecyclableChildView))
  view.m_autoLoadLuaModulePath = "settings.LogRowView"
  -- The backing also catches the pointer, so a drag that starts on a row scrolls the list.
  ui.Image(rt, "Back", paper, { 0, 0, 1, 1 }, E.Vector2.New(0, 0))
  local _, chip = image(rt, "Chip", ink, 10, 8, 84, 24)
  local name = ui.Text(chip, "Name", "", 15, chipText, { 0, 0, 1, 1 }, E.Vector2.New(0, 0))
  name.RaycastTarget = false
  text(rt, "Number", "", 13, muted, 10, 36, 84, 18)
  local body = text(rt, "Text", "", 16, ink, 104, 5, 286, 90, E.TextAlignment.TopLeft)
  body.LineSpacing = 1.1
  IndexCode.Build(rt, 1, 0, -(IndexCode.Width + 10), 10)
  return view
end

local function tileTemplate(holder)
  local go, rt = place(holder, "Tile", 0, 0, 100, 124)
  local view = go:AddComponent(typeof(ZNLRecyclableChildView))
  view.m_autoLoadLuaModulePath = "settings.GalleryTileView"
  local frame = go:AddComponent(typeof(E.Image))
  frame.Color = paperEdge
  local _, sky = image(rt, "Sky", paper, 4, 4, 92, 64)
  ui.Image(sky, "Land", paper, { 0, 0, 1, 0 }, E.Vector2.New(0, 24), E.Vector2.New(0, 12)).RaycastTarget = false
  ui.Image(sky, "Sun", paper, { 1, 1, 1, 1 }, E.Vector2.New(14, 14), E.Vector2.New(-18, -16)).RaycastTarget = false
  image(rt, "Caption Back", paper, 4, 72, 92, 48)
  text(rt, "Caption", "", 13, ink, 4, 74, 92, 20, E.TextAlignment.MiddleCenter)
  IndexCode.Build(rt, 0.5, 0, -IndexCode.Width / 2, 14)
  return view
end

local function chapterTemplate(holder)
  local go, rt = place(holder, "ChapterTemplate", 0, 0, 390, 48)
  local cell = go:AddComponent(typeof(TableView.TableViewCell))
  ui.Image(rt, "Back", paper, { 0, 0, 1, 1 }, E.Vector2.New(0, 0))
  text(rt, "Title", "", 17, ink, 12, 4, 280, 26)
  text(rt, "Note", "", 13, muted, 12, 30, 280, 20)
  IndexCode.Build(rt, 1, 0.5, -(IndexCode.Width + 10), 0)
  return cell
end

-- opener is the screen that opened this one ({ root = its root object }); it is hidden meanwhile by the caller.
function RecordsScreen.Open(opener)
  local root, rt = P.Screen("RecordsScreen", opener, 0.6, Lang.Get("records"), "The story so far: every line, every picture, every chapter")
  local holderRt = P.Templates(rt)

  -- The story log: a recycling list.
  local list, listGo = recycler(panel(rt, "Story Log", "Story log  (10,000 lines)", 30, 90, 420, 570), 400,
    ZNLVerticalLayoutGroup, "settings.StoryLogCtrl", logRowTemplate(holderRt))
  list.spacing = 6
  listGo:SetActive(true)

  -- The gallery: a recycling grid of three columns.
  local grid, gridGo = recycler(panel(rt, "Gallery", "Gallery", 470, 90, 350, 570), 330,
    ZNLGridLayoutGroup, "settings.GalleryCtrl", tileTemplate(holderRt))
  grid.constraint = ZNLGridLayoutGroup.Constraint.FixedColumnCount
  grid.constraintCount = 3
  grid.cellSize = E.Vector2.New(100, 124)
  grid.spacing = E.Vector2.New(10, 10)
  grid.padding = E.LayoutPadding.New(5, 0, 0, 0)
  gridGo:SetActive(true)

  -- The chapters: a table view, fed by the Lua-driven view on its own object.
  local chaptersPanel = panel(rt, "Chapters", "Chapters", 840, 90, 410, 570)
  local tableGo, tableRt, scroll = P.Scroller(chaptersPanel, "Table", 10, 44, 390, 516, false)
  local rowsGo, rowsRt = P.Content(tableRt, "Rows")
  local rows = rowsGo:AddComponent(typeof(E.VerticalLayoutGroup))
  rows.Spacing = 4
  rows.ChildForceExpandHeight = false
  rowsGo:SetActive(true)
  -- The table view takes its scroll view's content and layout group when it is added.
  scroll.Content = rowsRt
  local ctrlView = tableGo:AddComponent(typeof(ZNLView))
  ctrlView.EnableViewUpdate = true
  local tableView = tableGo:AddComponent(typeof(TableView.TableView))
  local ChaptersCtrl = require("settings.ChaptersCtrl")
  local ctrl = ChaptersCtrl.new(ChaptersCtrl)
  ctrlView:InitCtrl(ctrl, "ChaptersCtrl")
  ctrl:Setup(tableView, chapterTemplate(holderRt))
  tableView:ReloadData(false)

  -- Back to the screen that opened this one.
  local btn = P.Button(rt, "Back", "Back", 30, 668, 150, 44)
  local screen = { root = root, list = list, grid = grid, table = tableView, opener = opener }
  ctrlView:AddClick(btn, RecordsScreen.Close, screen)

  E.EngineLog.Info("[RecordsScreen] opened: story log, gallery and chapters")
  return screen
end

-- Click bindings call with (target, control): the target is the screen.
function RecordsScreen.Close(screen, btn)
  P.Close(screen.root, screen.opener, { "LogRow", "Tile" })
  E.EngineLog.Info("[RecordsScreen] closed")
end

return RecordsScreen
