-- A transition cover for the tests: records its steps in "calls" and enters and exits at once, or, while
-- the global "coverMode" is "later", keeps the step's answer in "coverPending" until a test gives it.
local CoverSkinCtrl = {}
CoverSkinCtrl.__index = CoverSkinCtrl

calls = calls or {}
coverPending = coverPending or {}
coverMode = coverMode or "now"

function CoverSkinCtrl.new(module) return setmetatable({}, module) end
function CoverSkinCtrl:OnViewBound(view) self.view = view end
function CoverSkinCtrl:OnViewAwake() end
function CoverSkinCtrl:OnViewStart() end
function CoverSkinCtrl:OnViewEnable() end
function CoverSkinCtrl:OnViewDisable() end
function CoverSkinCtrl:OnViewDestroy() end
function CoverSkinCtrl:Setup() end
function CoverSkinCtrl:Cleanup() end
function CoverSkinCtrl:GetSkinState() return 0 end

local function answer(self, step, ended)
  calls[#calls + 1] = "cover:" .. step
  if coverMode == "later" then coverPending[step] = function() ended(self.view) end
  else ended(self.view) end
end

function CoverSkinCtrl:PrepareSkin(requester, params, ended)
  calls[#calls + 1] = "cover:PrepareSkin"
  ended(self.view)
end
function CoverSkinCtrl:EnterSkin(fastforward, speed, ended) answer(self, "EnterSkin", ended) end
function CoverSkinCtrl:ExitSkin(fastforward, speed, ended) answer(self, "ExitSkin", ended) end

return CoverSkinCtrl
