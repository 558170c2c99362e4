-- A child view's controller: records the index and content it is handed in the global list "cellCalls".
local CellCtrl = {}
CellCtrl.__index = CellCtrl

cellCalls = cellCalls or {}
cellsMade = cellsMade or 0

local function record(s) cellCalls[#cellCalls + 1] = s end

function CellCtrl.new(module)
  cellsMade = cellsMade + 1
  return setmetatable({ id = cellsMade }, module)
end

function CellCtrl:OnViewBound(view) self.view = view; record("bound") end
function CellCtrl:OnViewAwake() end
function CellCtrl:OnViewStart() end
function CellCtrl:OnViewEnable() end
function CellCtrl:OnViewDisable() end
function CellCtrl:OnViewDestroy() end

function CellCtrl:SetIndex(index)
  self.index = index
  record("SetIndex:" .. index)
end

function CellCtrl:SetContent(content)
  self.content = content
  if content == nil then record("SetContent:nil")
  elseif content.index == nil then record("SetContent:empty")
  else record("SetContent:" .. content.index) end
end

return CellCtrl
