-- A template controller that forgot "Prepare".
local NoPrepareCtrl = {}
NoPrepareCtrl.__index = NoPrepareCtrl
NoPrepareCtrl.__moduleName = "NoPrepareCtrl"
function NoPrepareCtrl.new(module) return setmetatable({}, module) end
function NoPrepareCtrl:OnViewBound(view) self.view = view end
function NoPrepareCtrl:OnViewAwake() end
function NoPrepareCtrl:OnViewStart() end
function NoPrepareCtrl:OnViewEnable() end
function NoPrepareCtrl:OnViewDisable() end
function NoPrepareCtrl:OnViewDestroy() end
return NoPrepareCtrl
