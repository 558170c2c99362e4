-- The stage's post-processing controller. A section names the effect it wants in its "stagePP" (a name in
-- the post-processing library; empty or missing for none). The
-- stage calls, in a switch's halfway: ExitPostProcessings (the effect shown leaves when the new section
-- wants another), PreparePostProcessings and EnterPostProcessings (the wanted effect comes in). Effects are
-- made from the library's templates once and kept under this view.
local E = QuarlEngine
local StagePostProcessingCtrl = {}
StagePostProcessingCtrl.__index = StagePostProcessingCtrl
StagePostProcessingCtrl.__moduleName = "StagePostProcessingCtrl"

function StagePostProcessingCtrl.new(module) return setmetatable({ effects = {} }, module) end

function StagePostProcessingCtrl:OnViewBound(view) self.view = view end
function StagePostProcessingCtrl:OnViewAwake() end
function StagePostProcessingCtrl:OnViewStart() end
function StagePostProcessingCtrl:OnViewEnable() end
function StagePostProcessingCtrl:OnViewDisable() end
function StagePostProcessingCtrl:OnViewDestroy() self.effects = {} end

local function log(text) E.EngineLog.Info("[StagePostProcessing] " .. text) end

-- The effect name a section asks for, "" for none.
local function wantedBy(section)
  if section == nil or section.stagePP == nil then return "" end
  return section.stagePP
end

function StagePostProcessingCtrl:Setup()
  self.lib = self.view:GetPreSetupUO("Lib")
  self.shown = nil
  self.coming = nil
end

function StagePostProcessingCtrl:Cleanup()
  if self.shown ~= nil then self.shown.effect:Exit(nil, nil, nil) end
  self.shown = nil
  self.coming = nil
end

-- The effect view of that name, made from the library's template the first time.
function StagePostProcessingCtrl:Effect(name)
  local made = self.effects[name]
  if made ~= nil and not E.IsNull(made) then return made end
  local template = self.lib ~= nil and self.lib:GetPP(name) or nil
  if template == nil then
    E.EngineLog.Error("[StagePostProcessing] no effect named " .. name)
    return nil
  end
  local obj = E.SceneObject.Instantiate(template.SceneObject, self.view.Transform)
  made = obj:GetComponent(typeof(ZNAPostProcessing))
  self.effects[name] = made
  return made
end

function StagePostProcessingCtrl:ExitPostProcessings(section, runtimeParams)
  local shown = self.shown
  if shown == nil or wantedBy(section) == shown.name then return end
  self.shown = nil
  shown.effect:Exit(section, runtimeParams, function() log(shown.name .. " out") end)
end

function StagePostProcessingCtrl:PreparePostProcessings(section, requester, runtimeParams)
  local name = wantedBy(section)
  self.coming = nil
  if name == "" or (self.shown ~= nil and self.shown.name == name) then return end
  local effect = self:Effect(name)
  if effect == nil then return end
  self.coming = { name = name, effect = effect }
  effect:Prepare(section, requester, runtimeParams, nil)
end

function StagePostProcessingCtrl:EnterPostProcessings(section, runtimeParams)
  local coming = self.coming
  if coming == nil then return end
  self.coming = nil
  self.shown = coming
  coming.effect:Enter(section, runtimeParams, function() log(coming.name .. " in") end)
end

return StagePostProcessingCtrl
