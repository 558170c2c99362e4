-- An emotion view's controller: records the sorting order it is told, in the global list "calls".
local EmotionCtrl = {}
EmotionCtrl.__index = EmotionCtrl

calls = calls or {}

function EmotionCtrl.new(module)
  return setmetatable({}, module)
end

function EmotionCtrl:OnViewBound(view) self.view = view end
function EmotionCtrl:OnViewAwake() end
function EmotionCtrl:OnViewStart() end
function EmotionCtrl:OnViewEnable() calls[#calls + 1] = "shown" end
function EmotionCtrl:OnViewDisable() end
function EmotionCtrl:OnViewDestroy() end
function EmotionCtrl:SetSortingOrder(order) calls[#calls + 1] = "SetSortingOrder:" .. tostring(order) end

return EmotionCtrl
