-- The settings screen, opened from the title's Settings: the records of the story side by side. The
-- story log is a recycling list of 10,000 lines of three heights, the CG gallery a recycling grid and
-- the chapters a table view; each scrolls by dragging and by the wheel. Back returns to the title.
local E = QuarlEngine
local ui = require("common.ui")
local IndexCode = require("settings.IndexCode")
local SettingsScreen = {}

local ink = E.Color.New(0.12, 0.14, 0.20, 1)
local muted = E.Color.New(0.40, 0.38, 0.34, 1)
local paper = E.Color.New(0.94, 0.89, 0.80, 1)
local paperEdge = E.Color.New(0.70, 0.60, 0.45, 1)
local chipText = E.Color.New(0.98, 0.96, 0.92, 1)

-- A rectangle placed by its top-left corner (x, y, down from the parent's top-left) and size.
local function place(parent, name, x, y, w, h)
  return ui.Rect(parent, name, { 0, 1, 0, 1 }, E.Vector2.New(w, h), E.Vector2.New(x + w / 2, -(y + h / 2)))
end

local function image(parent, name, color, x, y, w, h, raycast)
  local go, rt = place(parent, name, x, y, w, h)
  local img = go:AddComponent(typeof(E.Image))
  img.Color = color
  img.RaycastTarget = raycast or false
  return img, rt
end

local function text(parent, name, value, size, color, x, y, w, h, alignment)
  local go, rt = place(parent, name, x, y, w, h)
  local t = go:AddComponent(typeof(E.Text))
  t.Font = ui.Font()
  t.FontSize = size
  t.Color = color
  t.Alignment = alignment or E.TextAlignment.MiddleLeft
  t.RaycastTarget = false
  t.Value = value
  return t, rt
end

-- A framed panel with its heading; returns the panel's rectangle.
local function panel(parent, name, heading, x, y, w, h)
  local _, outer = image(parent, name, paperEdge, x, y, w, h)
  image(outer, "Paper", paper, 2, 2, w - 4, h - 4)
  text(outer, "Heading", heading, 20, ink, 12, 6, w - 24, 30)
  return outer
end

-- A scroll view inside a panel: a clipped viewport that scrolls vertically; its content is made by the caller.
local function scroller(parent, name, x, y, w, h, observe)
  local go, rt = place(parent, name, x, y, w, h)
  go:AddComponent(typeof(E.RectMask))
  -- A see-through backing, so drags and the wheel land on the viewport between rows too.
  local back = go:AddComponent(typeof(E.Image))
  back.Color = E.Color.New(0.30, 0.24, 0.16, 0.10)
  local scroll = go:AddComponent(typeof(E.ScrollRect))
  scroll.Horizontal = false
  scroll.ScrollSensitivity = 40
  if observe then go:AddComponent(typeof(ZNLRectTransformObserver)) end
  return go, rt, scroll
end

-- A content object hanging from the top of its viewport.
local function content(viewport, name)
  local go = E.SceneObject.New(name)
  go:SetActive(false)
  local rt = go:AddComponent(typeof(E.RectTransform))
  rt:SetParent(viewport, false)
  rt:SetLayout(E.Vector2.New(0, 1), E.Vector2.New(1, 1), E.Vector2.New(0, 1), E.Vector2.New(0, 0), E.Vector2.New(0, 0))
  return go, rt
end

-- A recycling group of groupType in a scroll view of the panel, driven by the controller of module and
-- cloning template; it wakes when the caller, done with its settings, activates the returned object.
local function recycler(panel, width, groupType, module, template)
  local view, viewRt, scroll = scroller(panel, "Viewport", 10, 44, width, 516, true)
  local go, rt = content(viewRt, "Content")
  local group = go:AddComponent(typeof(groupType))
  group.m_autoLoadLuaModulePath = module
  group.m_ViewRect = view:GetComponent(typeof(ZNLRectTransformObserver))
  group.m_SampleChildView = template
  scroll.Content = rt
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

function SettingsScreen.Open(title)
  local root = E.SceneObject.New("SettingsScreen")
  if title ~= nil and title.root ~= nil then root:MoveToScene(title.root.Scene) end
  local rt = root:AddComponent(typeof(E.RectTransform))
  root:AddComponent(typeof(E.Canvas)).SortingOrder = 10
  ui.Image(rt, "Backdrop", E.Color.New(0.10, 0.16, 0.28, 1), { 0, 0, 1, 1 })
  ui.Image(rt, "Reeds", E.Color.New(0.22, 0.40, 0.24, 1), { 0, 0, 1, 0 }, E.Vector2.New(0, 40), E.Vector2.New(0, 20))
  ui.Image(rt, "Reeds Edge", E.Color.New(0.15, 0.29, 0.17, 1), { 0, 0, 1, 0 }, E.Vector2.New(0, 3), E.Vector2.New(0, 40))
  text(rt, "Title", Lang.Get("settings"), 40, E.Color.New(0.98, 0.92, 0.80, 1), 30, 18, 400, 52)
  text(rt, "Subtitle", "The story so far: every line, every picture, every chapter", 18, E.Color.New(0.75, 0.82, 0.90, 1), 250, 30, 760, 36)

  local holder = E.SceneObject.New("Templates")
  holder:SetActive(false)
  local holderRt = holder:AddComponent(typeof(E.RectTransform))
  holderRt:SetParent(rt, false)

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
  local tableGo, tableRt, scroll = scroller(chaptersPanel, "Table", 10, 44, 390, 516, false)
  local rowsGo, rowsRt = content(tableRt, "Rows")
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

  -- Back to the title.
  local button, buttonRt = image(rt, "Back", E.Color.New(0.93, 0.70, 0.23, 1), 30, 672, 150, 38, true)
  local btn = button.SceneObject:AddComponent(typeof(E.Button))
  text(buttonRt, "Label", "Back", 20, ink, 0, 0, 150, 38, E.TextAlignment.MiddleCenter)
  local screen = { root = root, list = list, grid = grid, table = tableView, title = title }
  ctrlView:AddClick(btn, SettingsScreen.Close, screen)

  E.EngineLog.Info("[SettingsScreen] opened: story log, gallery and chapters")
  return screen
end

-- Click bindings call with (target, control): the target is the screen.
function SettingsScreen.Close(screen, btn)
  E.EngineObject.Destroy(screen.root)
  PoolMgr:ReleasePool("#SampleViewCtrl#LogRow")
  PoolMgr:ReleasePool("#SampleViewCtrl#Tile")
  if screen.title ~= nil and screen.title.root ~= nil and not E.IsNull(screen.title.root) then screen.title.root:SetActive(true) end
  E.EngineLog.Info("[SettingsScreen] closed")
end

return SettingsScreen
