-- A skin controller that knows only "Setup": every other step is missing.
local HalfSkinCtrl = {}
HalfSkinCtrl.__index = HalfSkinCtrl
function HalfSkinCtrl.new(module) return setmetatable({}, module) end
function HalfSkinCtrl:OnViewBound(view) self.view = view end
function HalfSkinCtrl:OnViewAwake() end
function HalfSkinCtrl:OnViewStart() end
function HalfSkinCtrl:OnViewEnable() end
function HalfSkinCtrl:OnViewDisable() end
function HalfSkinCtrl:OnViewDestroy() end
function HalfSkinCtrl:Setup() end
return HalfSkinCtrl
