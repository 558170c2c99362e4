-- A table view's controller: rows and heights from the global table "tableData"; cells are reused by
-- the identifier "Line" or cloned from tableData.template. Records what it is asked in "calls".
local E = QuarlEngine
local TableCtrl = {}
TableCtrl.__index = TableCtrl

calls = calls or {}
tableData = tableData or { rows = 0 }

local function record(s) calls[#calls + 1] = s end

function TableCtrl.new(module) return setmetatable({}, module) end
function TableCtrl:OnViewBound(view) self.view = view end
function TableCtrl:OnViewAwake() end
function TableCtrl:OnViewStart() end
function TableCtrl:OnViewEnable() end
function TableCtrl:OnViewDisable() end
function TableCtrl:OnViewDestroy() end

function TableCtrl:GetNumberOfRowsForTableView(tableView)
  record("rows:" .. tostring(tableView == self))
  return tableData.rows
end

function TableCtrl:GetHeightForRowInTableView(tableView, row)
  record("height:" .. row .. ":" .. tostring(tableView == self))
  return tableData.height or 40
end

function TableCtrl:GetCellForRowInTableView(tableView, row)
  record("cell:" .. row)
  if tableData.noCell then return nil end
  local tv = self.view.SceneObject:GetComponent(typeof(TableView.TableView))
  local cell = tv:GetReusableCell("Line")
  if cell == nil then
    local go = E.SceneObject.Instantiate(tableData.template.SceneObject)
    go.Name = "Line"
    go:SetActive(true)
    cell = go:GetComponent(typeof(TableView.TableViewCell))
  end
  return cell
end

return TableCtrl
