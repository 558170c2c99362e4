-- An emotion view beside a character's face (a spark, a drop of sweat, an anger mark): the model tells it
-- its sorting order when the motion's emotion starts, and the picture draws just above the model.
local EmotionView = {}
EmotionView.__index = EmotionView

function EmotionView.new(module) return setmetatable({ t = 0 }, module) end

function EmotionView:OnViewBound(view) self.view = view end
function EmotionView:OnViewAwake() end
function EmotionView:OnViewStart() end
function EmotionView:OnViewEnable() self.t = 0 end
function EmotionView:OnViewDisable() end
function EmotionView:OnViewDestroy() end

function EmotionView:SetSortingOrder(order)
  local picture = self.view:GetPreSetupUO("Picture")
  if picture ~= nil then picture.SortingOrder = order + 1 end
end

return EmotionView
