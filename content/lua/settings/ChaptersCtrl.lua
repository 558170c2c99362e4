-- The chapters' table view: the controller of the Lua-driven view beside it answers its three
-- questions (rows are 0-based there), reusing hidden cells and cloning the template when none waits.
local E = QuarlEngine
local ui = require("common.ui")
local Data = require("settings.RecordData")
local IndexCode = require("settings.IndexCode")
local ChaptersCtrl = {}
ChaptersCtrl.__index = ChaptersCtrl

local sidePaper = E.Color.New(0.85, 0.91, 0.80, 1)
local plainPaper = E.Color.New(0.95, 0.93, 0.86, 1)

function ChaptersCtrl.new(module) return setmetatable({ cells = {} }, module) end
function ChaptersCtrl:OnViewBound(view) self.view = view end

-- Set by the screen before the table first loads.
function ChaptersCtrl:Setup(tableView, template)
  self.tableView = tableView
  self.template = template
end

function ChaptersCtrl:GetNumberOfRowsForTableView(tableView) return Data.ChapterCount end
function ChaptersCtrl:GetHeightForRowInTableView(tableView, row) return Data.ChapterHeight(row + 1) end

function ChaptersCtrl:GetCellForRowInTableView(tableView, row)
  local cell = self.tableView:GetReusableCell("Chapter")
  local parts
  if cell == nil then
    local go = E.SceneObject.Instantiate(self.template.SceneObject)
    go.Name = "Chapter"
    go:SetActive(true)
    cell = go:GetComponent(typeof(TableView.TableViewCell))
  end
  local key = cell.SceneObject
  parts = self.cells[key]
  if parts == nil then
    local t = cell.Transform
    parts = {
      title = ui.Find(t, "Title", E.Text),
      note = ui.Find(t, "Note", E.Text),
      back = ui.Find(t, "Back", E.Image),
      code = IndexCode.Cells(t),
    }
    self.cells[key] = parts
  end
  local n = row + 1
  local entry = Data.ChapterEntry(n)
  parts.title.Value = entry.title
  parts.note.Value = entry.note or ""
  parts.back.Color = (entry.note ~= nil) and sidePaper or plainPaper
  IndexCode.Show(parts.code, n)
  return cell
end

function ChaptersCtrl:OnViewDestroy() self.cells = {} end

-- Every frame: a new range of rows is written to the log (the window test reads it).
function ChaptersCtrl:OnViewUpdate()
  local range = self.tableView.visibleRowRange
  local shown = (range.from + 1) .. "-" .. (range.from + range.count)
  if shown ~= self.reported then
    self.reported = shown
    E.EngineLog.Info("[RecordsScreen] chapters shows rows " .. shown)
  end
end

return ui.QuietHooks(ChaptersCtrl)
