-- The controller of the title scene's controller view: initialising the scene builds the title screen.
local TitleSceneCtrl = {}
TitleSceneCtrl.__index = TitleSceneCtrl

function TitleSceneCtrl.new(module)
  return setmetatable({}, module)
end

function TitleSceneCtrl:OnViewBound(view) self.view = view end
function TitleSceneCtrl:OnViewAwake() end
function TitleSceneCtrl:OnViewEnable() end
function TitleSceneCtrl:OnViewStart() QuarlEngine.EngineLog.Info("[TitleSceneCtrl] title scene started") end
function TitleSceneCtrl:OnViewDisable() end
function TitleSceneCtrl:OnViewDestroy() self.screen = nil end

function TitleSceneCtrl:InstantInitialize()
  -- Built into the title scene itself: during a switch through the loading scene that one is active.
  local menu = require("view.TitleMenu").Read(self.view)
  self.screen = require("view.TitleScreen").Build(self.view.SceneObject.Scene, menu)
end

function TitleSceneCtrl:AsyncInitializeStep()
  self:InstantInitialize()
  return 1
end

return TitleSceneCtrl
