-- A recycling group's controller: its answers come from the global table "listData" that each test
-- fills, and it records what it is asked in the global list "calls".
local ListCtrl = {}
ListCtrl.__index = ListCtrl

calls = calls or {}
listData = listData or { count = 0 }

local function record(s) calls[#calls + 1] = s end

function ListCtrl.new(module) return setmetatable({}, module) end
function ListCtrl:OnViewBound(view) self.view = view end
function ListCtrl:OnViewAwake() end
function ListCtrl:OnViewStart() end
function ListCtrl:OnViewEnable() end
function ListCtrl:OnViewDisable() end
function ListCtrl:OnViewDestroy() end

function ListCtrl:GetChildCount()
  record("GetChildCount")
  return listData.count
end

function ListCtrl:GetChildContent(index, childCtrl)
  record("GetChildContent:" .. index .. ":" .. type(childCtrl))
  if listData.noContent then return nil end
  return { index = index }
end

local function size(list, index)
  if list == nil then return -1 end
  return list[index] or -1
end

function ListCtrl:GetChildPreferredHeight(index) return size(listData.heights, index) end
function ListCtrl:GetChildPreferredWidth(index) return size(listData.widths, index) end
function ListCtrl:GetChildMinHeight(index) return size(listData.minHeights, index) end

function ListCtrl:GetChildSampleView(index)
  if listData.samples ~= nil then return listData.samples[index] end
  return nil
end

function ListCtrl:GetChildViewPoolName(child)
  if listData.poolName ~= nil then return listData.poolName end
  return nil
end

-- Called with the index alone, as the recycling lists do.
function ListCtrl.GetChildViewForLayout(index)
  record("GetChildViewForLayout:" .. tostring(index))
  if listData.viewFor ~= nil then return listData.viewFor(index) end
  return nil
end

function ListCtrl:OnLayoutUpdated()
  record("OnLayoutUpdated")
  if listData.onLayoutUpdated ~= nil then listData.onLayoutUpdated(self) end
end

return ListCtrl
