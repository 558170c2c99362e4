-- A controller whose start and update raise Lua errors; the view must log them and go on.
local FaultyCtrl = {}
FaultyCtrl.__index = FaultyCtrl

calls = calls or {}

function FaultyCtrl.new(module) return setmetatable({}, module) end
function FaultyCtrl:OnViewBound(view) calls[#calls + 1] = "faulty:OnViewBound" end
function FaultyCtrl:OnViewAwake() calls[#calls + 1] = "faulty:OnViewAwake" end
function FaultyCtrl:OnViewStart() error("start broke") end
function FaultyCtrl:OnViewEnable() calls[#calls + 1] = "faulty:OnViewEnable" end
function FaultyCtrl:OnViewDisable() calls[#calls + 1] = "faulty:OnViewDisable" end
function FaultyCtrl:OnViewDestroy() calls[#calls + 1] = "faulty:OnViewDestroy" end
function FaultyCtrl:OnViewTransformChanged() end
function FaultyCtrl:OnViewUpdate() calls[#calls + 1] = "faulty:OnViewUpdate"; error("update broke") end

return FaultyCtrl
