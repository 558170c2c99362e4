-- The loading scene's view: shows the scene switch's progress.
local LoadingCtrl = {}
LoadingCtrl.__index = LoadingCtrl

function LoadingCtrl.new(module)
  return setmetatable({}, module)
end

function LoadingCtrl:OnViewBound(view) self.view = view end

function LoadingCtrl:OnViewUpdate()
  local scenes = ZNLUtil.ZNLSceneMgr
  local text = self.view:GetPreSetupUICom("Txt_Progress")
  if scenes ~= nil and text ~= nil then
    text.Value = "Loading " .. math.floor(scenes.AsyncLoadingProgress * 100) .. "%"
  end
end

-- Lifecycle hooks this view does not use.
function LoadingCtrl:OnViewAwake() end
function LoadingCtrl:OnViewEnable() end
function LoadingCtrl:OnViewStart() end
function LoadingCtrl:OnViewDisable() end
function LoadingCtrl:OnViewDestroy() end

return LoadingCtrl
