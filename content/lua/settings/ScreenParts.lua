-- What the settings and records screens are built from: rectangles placed by their top-left corner,
-- images, texts, clipped scroll views, recycling groups in them, painted buttons and the painted backdrop.
local E = QuarlEngine
local ui = require("common.ui")
local TitleArt = require("view.TitleArt")
local Parts = {}

Parts.ink = E.Color.New(0.12, 0.14, 0.20, 1)
Parts.muted = E.Color.New(0.40, 0.38, 0.34, 1)
Parts.paper = E.Color.New(0.94, 0.89, 0.80, 1)
Parts.paperEdge = E.Color.New(0.70, 0.60, 0.45, 1)
Parts.cream = E.Color.New(0.99, 0.94, 0.82, 1)
Parts.buttonText = E.Color.New(0.24, 0.13, 0.06, 1)

-- A rectangle placed by its top-left corner (x, y, down from the parent's top-left) and size.
function Parts.Place(parent, name, x, y, w, h)
  return ui.Rect(parent, name, { 0, 1, 0, 1 }, E.Vector2.New(w, h), E.Vector2.New(x + w / 2, -(y + h / 2)))
end

function Parts.Image(parent, name, color, x, y, w, h, raycast)
  local go, rt = Parts.Place(parent, name, x, y, w, h)
  local img = go:AddComponent(typeof(E.Image))
  img.Color = color
  img.RaycastTarget = raycast or false
  return img, rt
end

function Parts.Text(parent, name, value, size, color, x, y, w, h, alignment)
  local go, rt = Parts.Place(parent, name, x, y, w, h)
  local t = go:AddComponent(typeof(E.Text))
  t.Font = ui.Font()
  t.FontSize = size
  t.Color = color
  t.Alignment = alignment or E.TextAlignment.MiddleLeft
  t.RaycastTarget = false
  t.Value = value
  return t, rt
end

-- The painted river at dusk under a veil of evening blue, so that the cards in front read well.
function Parts.Backdrop(parent, veil)
  TitleArt.Backdrop(parent)
  ui.Image(parent, "Veil", E.Color.New(0.10, 0.12, 0.24, veil or 0.45), { 0, 0, 1, 1 }).RaycastTarget = false
end

-- The screen's heading and a line beside it, cream and amber over the painting.
function Parts.Heading(parent, heading, line)
  TitleArt.Shadow(Parts.Text(parent, "Title", heading, 40, Parts.cream, 30, 18, 400, 52), 2)
  TitleArt.Shadow(Parts.Text(parent, "Subtitle", line, 18, E.Color.New(0.99, 0.86, 0.66, 1), 250, 30, 760, 36), 1)
end

-- A screen over the one that opened it (opener: { root = its root object }, or nil), in the opener's scene:
-- the painted backdrop under its veil, the heading and its line. Returns the root object and its rectangle.
function Parts.Screen(name, opener, veil, heading, line)
  local root = E.SceneObject.New(name)
  if opener ~= nil and opener.root ~= nil then root:MoveToScene(opener.root.Scene) end
  local rt = root:AddComponent(typeof(E.RectTransform))
  root:AddComponent(typeof(E.Canvas)).SortingOrder = 10
  root:AddComponent(typeof(E.CanvasScaler))
  Parts.Backdrop(rt, veil)
  Parts.Heading(rt, heading, line)
  return root, rt
end

-- Ends a screen made by Parts.Screen: its object goes, the pools of its recycled rows are emptied and the
-- screen that opened it shows again.
function Parts.Close(root, opener, pools)
  E.EngineObject.Destroy(root)
  for _, pool in ipairs(pools) do PoolMgr:ReleasePool("#SampleViewCtrl#" .. pool) end
  if opener ~= nil and opener.root ~= nil and not E.IsNull(opener.root) then opener.root:SetActive(true) end
end

-- A painted button with its label; returns the button and its rectangle.
function Parts.Button(parent, name, label, x, y, w, h)
  local img, rt = Parts.Image(parent, name, E.Color.New(0.93, 0.70, 0.23, 1), x, y, w, h, true)
  TitleArt.Paint(img, "title_button", true)
  local btn = img.SceneObject:AddComponent(typeof(E.Button))
  Parts.Text(rt, "Label", label, 20, Parts.buttonText, 0, 0, w, h, E.TextAlignment.MiddleCenter)
  return btn, rt
end

-- A scroll view: a clipped viewport that scrolls vertically; its content is made by the caller.
function Parts.Scroller(parent, name, x, y, w, h, observe)
  local go, rt = Parts.Place(parent, name, x, y, w, h)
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

-- A content object hanging from the top of its viewport, inactive until the caller is done with it.
function Parts.Content(viewport, name)
  local go = E.SceneObject.New(name)
  go:SetActive(false)
  local rt = go:AddComponent(typeof(E.RectTransform))
  rt:SetParent(viewport, false)
  rt:SetLayout(E.Vector2.New(0, 1), E.Vector2.New(1, 1), E.Vector2.New(0, 1), E.Vector2.New(0, 0), E.Vector2.New(0, 0))
  return go, rt
end

-- A recycling group of groupType in a scroll view at (x, y, w, h) of parent, cloning template; it wakes
-- when the caller, done with its settings (its controller among them), activates the returned object.
function Parts.Recycler(parent, x, y, w, h, groupType, template)
  local view, viewRt, scroll = Parts.Scroller(parent, "Viewport", x, y, w, h, true)
  local go, rt = Parts.Content(viewRt, "Content")
  local group = go:AddComponent(typeof(groupType))
  group.m_ViewRect = view:GetComponent(typeof(ZNLRectTransformObserver))
  group.m_SampleChildView = template
  scroll.Content = rt
  return group, go, scroll
end

-- A holder of row templates: inactive, so the templates never show or wake.
function Parts.Templates(parent)
  local holder = E.SceneObject.New("Templates")
  holder:SetActive(false)
  local rt = holder:AddComponent(typeof(E.RectTransform))
  rt:SetParent(parent, false)
  return rt
end

return Parts
