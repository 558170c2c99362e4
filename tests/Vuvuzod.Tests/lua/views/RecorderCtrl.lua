-- A controller that records every lifecycle call it receives in the global list "calls".
local RecorderCtrl = {}
RecorderCtrl.__index = RecorderCtrl

calls = calls or {}

local function record(self, name)
  calls[#calls + 1] = self.tag .. ":" .. name
end

function RecorderCtrl.new(module)
  local o = setmetatable({ tag = "rec" }, module)
  return o
end

function RecorderCtrl:OnViewBound(view) self.view = view; record(self, "OnViewBound") end
function RecorderCtrl:OnViewAwake() record(self, "OnViewAwake") end
function RecorderCtrl:OnViewStart() record(self, "OnViewStart") end
function RecorderCtrl:OnViewEnable() record(self, "OnViewEnable") end
function RecorderCtrl:OnViewDisable() record(self, "OnViewDisable") end
function RecorderCtrl:OnViewDestroy() record(self, "OnViewDestroy") end
function RecorderCtrl:OnViewTransformChanged() record(self, "OnViewTransformChanged") end
function RecorderCtrl:OnViewUpdate() record(self, "OnViewUpdate") end

return RecorderCtrl
