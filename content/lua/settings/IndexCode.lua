-- A row's number as a small strip of tally marks: an orange marker, then 14 squares, dark for a set bit
-- (lowest bit first) and pale reed green for a clear one. People read the printed number; the window
-- test reads the strip, so it can tell which record a row on screen shows.
local E = QuarlEngine
local ui = require("common.ui")
local IndexCode = {}

IndexCode.Bits = 14
IndexCode.Width = 6 + 2 + IndexCode.Bits * 5
IndexCode.Marker = E.Color.New(0.88, 0.56, 0.16, 1)
IndexCode.One = E.Color.New(0.17, 0.23, 0.18, 1)
IndexCode.Zero = E.Color.New(0.66, 0.77, 0.54, 1)

-- A strip inside parent: its left end x units right of the anchor point (ax, ay) of the parent (0 to 1
-- on each axis), its middle y units above it.
function IndexCode.Build(parent, ax, ay, x, y)
  local go, rt = ui.Rect(parent, "IndexCode", { ax, ay, ax, ay }, E.Vector2.New(IndexCode.Width, 6), E.Vector2.New(x + IndexCode.Width / 2, y))
  local marker = ui.Image(rt, "Marker", IndexCode.Marker, { 0, 0.5, 0, 0.5 }, E.Vector2.New(6, 6), E.Vector2.New(3, 0))
  marker.RaycastTarget = false
  local cells = {}
  for b = 0, IndexCode.Bits - 1 do
    local cell = ui.Image(rt, "Bit" .. b, IndexCode.Zero, { 0, 0.5, 0, 0.5 }, E.Vector2.New(4, 4), E.Vector2.New(8 + b * 5 + 2, 0))
    cell.RaycastTarget = false
    cells[b + 1] = cell
  end
  return rt
end

-- The squares of the strip under root, looked up once per view.
function IndexCode.Cells(root)
  local strip = root:Find("IndexCode")
  local cells = {}
  for b = 0, IndexCode.Bits - 1 do cells[b + 1] = strip:GetChild(b + 1).SceneObject:GetComponent(typeof(E.Image)) end
  return cells
end

-- Colours the squares for number n.
function IndexCode.Show(cells, n)
  local v = n
  for b = 1, IndexCode.Bits do
    cells[b].Color = (v % 2 == 1) and IndexCode.One or IndexCode.Zero
    v = math.floor(v / 2)
  end
end

return IndexCode
