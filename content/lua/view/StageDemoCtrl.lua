-- The stage demo: the places, pictures, transitions and actions of the sample story, played on the stage
-- and the scenario panel the way the scenario player drives them: a section switch in five phases, with
-- or without a covering transition (the fade, the reed wipe and the heron), the stage's background and
-- post-processing swapped at half-way, the CG and comic prepared there and brought in before the panel.
-- Each section goes on by itself once its sentence is typed and its stage action has ended. Milestones
-- are logged as "[StageDemo] ...". The view's pre-set string "Mode" picks another run: "switch" swaps
-- background, post-processing and CG back and forth every few frames, "still" shows that scene unchanged
-- (both for frame timings); the global StageDemoStartAt (a section id) starts the demo elsewhere.
local E = QuarlEngine
local StageDemoCtrl = {}
StageDemoCtrl.__index = StageDemoCtrl

local Bundles = { "znavg/skins", "znavg/sound", "znavg/panel", "znavg/stage" }
local AdvanceSeconds = 1.2

local function log(text) E.EngineLog.Info("[StageDemo] " .. text) end

local ActionNames = {}
for _, n in ipairs({ "StageShakeCamera", "StageWhiteFlash", "StageZoomIn", "StagePanCameraBottomToTop", "StagePanCameraStayTop",
  "StagePanCameraTopToBottom", "StagePanCameraStayBottom", "UIShakeSentence", "UIShakeSentenceWithWhiteFlash" }) do
  ActionNames[ZNAActionParams.ActionType[n]] = n
end
local function actionName(type) return ActionNames[type] or tostring(type) end

function StageDemoCtrl.new(module) return setmetatable({ waits = {} }, module) end

function StageDemoCtrl:OnViewBound(view) self.view = view end
function StageDemoCtrl:OnViewAwake() end
function StageDemoCtrl:OnViewEnable() end
function StageDemoCtrl:OnViewStart() end
function StageDemoCtrl:OnViewDisable() end
function StageDemoCtrl:OnViewDestroy() end

function StageDemoCtrl:InstantInitialize()
  require("common.bundles").PreloadAll(Bundles, "[StageDemo]", function() self:Build() end)
end

-- Calls fn after the given seconds of game time (the view asks for updates while anything waits).
function StageDemoCtrl:After(seconds, fn)
  self.waits[#self.waits + 1] = { left = seconds, frames = 0, fn = fn }
  self.view.EnableViewUpdate = true
end

function StageDemoCtrl:AfterFrames(frames, fn)
  self.waits[#self.waits + 1] = { left = 0, frames = frames, fn = fn }
  self.view.EnableViewUpdate = true
end

function StageDemoCtrl:OnViewUpdate()
  local dt = E.GameTime.DeltaTime
  local still, due = {}, {}
  for _, w in ipairs(self.waits) do
    w.left = w.left - dt
    w.frames = w.frames - 1
    if w.left <= 0 and w.frames <= 0 then due[#due + 1] = w.fn else still[#still + 1] = w end
  end
  self.waits = still
  if #still == 0 then self.view.EnableViewUpdate = false end
  for _, fn in ipairs(due) do fn() end
end

function StageDemoCtrl:Build()
  local skins = E.Bundle.FindLoaded("znavg/skins")
  local panelBundle = E.Bundle.FindLoaded("znavg/panel")
  local stageBundle = E.Bundle.FindLoaded("znavg/stage")
  local scene = self.view.SceneObject.Scene

  -- The panel over the stage, with its CG and comic hosts below the sentence and its own actions.
  local root, rt = require("common.ui").Rect(nil, "StageDemo", { 0, 0, 1, 1 })
  if scene ~= nil then root:MoveToScene(scene) end
  root:AddComponent(typeof(E.Canvas))
  local panelObj = E.SceneObject.Instantiate(panelBundle:Load("ScenarioPanel", typeof(E.SceneObject)), rt)
  local panel = panelObj:GetComponent(typeof(ZNAScenarioPanel))
  self.panel = panel
  panel.ThemeLib = skins:Load("ThemeLib", typeof(ZNAUIThemeLib))
  local built = require("common.stage").Build(scene, stageBundle, panelObj, panel)
  self.stage, self.shakeAnchor, self.transition = built.stage, built.shakeAnchor, built.transition
  self.sound = E.SceneObject.Instantiate(panelBundle:Load("ScenarioSound", typeof(E.SceneObject)), nil):GetComponent(typeof(ZNASoundCtrl))

  self.params = ZNACorePlayer.RuntimePlayParams.New()
  self.params:Cleanup()
  self.requester = function(key, value) return nil end
  self.stage:Setup(self.sound.CVAudioSource, function(type) self:OnActionEnded(type) end)
  panel:Setup(self.view)
  self.transition:Setup(panel)
  self.sound:Setup()
  panel.onSentenceTextFadeInEnded = function() self:OnTyped() end
  self:ListenToTransitions()

  self.script = ZNAScript.DeserializeFromText(stageBundle:Load("stage_demo", typeof(E.TextAsset)).Text)
  self.script:Validate(nil)
  self.script:PreBindAssets(function(info) return self:Asset(info) end)
  log("ready")
  local mode = self.view:GetPreSetupString("Mode")
  if mode == "switch" or mode == "still" then return self:RunTimings(mode) end
  self:Switch(self.script:GetSectionByID(StageDemoStartAt or 1))
end

-- The script's asset keys are "Kind:bundle|name"; templates answer with their component of that kind.
function StageDemoCtrl:Asset(info)
  local kind, path = info:match("^(%w+):(.*)$")
  if path == nil then return nil end
  local bundleName, asset = path:match("^(.-)|(.*)$")
  local bundle = bundleName and E.Bundle.FindLoaded(bundleName) or nil
  if bundle == nil then return nil end
  if kind == "AudioClip" then return bundle:Load(asset, typeof(E.AudioClip)) end
  if kind == "Sprite" then return bundle:Load(asset, typeof(E.Sprite)) end
  local template = bundle:Load(asset, typeof(E.SceneObject))
  if template == nil then return nil end
  if kind == "ZNABackground" then return template:GetComponent(typeof(ZNABackground)) end
  if kind == "ZNACG" then return template:GetComponent(typeof(ZNACG)) end
  if kind == "ZNAComic" then return template:GetComponent(typeof(ZNAComic)) end
  return nil
end

-- ---- the section switch ----

function StageDemoCtrl:Switch(section)
  self.section = section
  self.typed = false
  self.actionRunning = false
  self.params.sectionInheritance:Update(section)
  self.transition:Prepare(self.requester, self.params, nil, function()
    if section.transition ~= nil and section.transition ~= "" then
      self.transition:StartTransition()
    else
      self:WithoutTransition()
    end
  end)
end

function StageDemoCtrl:WithoutTransition()
  self:Phase1(function()
    self:Phase2(false, function()
      self:Phase3(function()
        self:Phase4(function() self:Phase5() end)
      end)
    end)
  end)
end

function StageDemoCtrl:ListenToTransitions()
  local t = self.transition
  t:add_transitionFastForwardedCallback(function() self:WithoutTransition() end)
  t:add_transitionWillStartCallback(function(exitLast, start)
    log("transition " .. self.section.id .. " will start (" .. self.section.transition .. ")")
    self:Phase1(function()
      if exitLast then start:Invoke() else self:Phase2(false, function() start:Invoke() end) end
    end)
  end)
  t:add_transitionHalfwayCallback(function(exitLast, enterNext, go)
    log("halfway " .. self.section.id)
    if exitLast then self:Phase2(true, nil) end
    self:Phase3(function()
      if enterNext then self:Phase4(function() go:Invoke() end) else go:Invoke() end
    end)
  end)
  t:add_transitionEndedCallback(function(enterNext)
    log("transition " .. self.section.id .. " ended")
    if enterNext then self:Phase5() else self:Phase4(function() self:Phase5() end) end
  end)
end

-- Phase 1: the old sentence goes.
function StageDemoCtrl:Phase1(done)
  self.sound:ExitCV(self.section)
  self.panel:ExitMainSentence(nil, done)
end

-- Phase 2: the old comic, panel, overlay and sound go; fast-forwarded all at once.
function StageDemoCtrl:Phase2(fastforward, done)
  local s, panel, sound = self.section, self.panel, self.sound
  local function sounds()
    sound:ExitBGM(s, self.params)
    sound:ExitSE(s)
    sound:ExitLoopedSE(s)
  end
  if fastforward then
    panel:ExitComic(true, nil)
    panel:ExitPanel(s, true, false, nil)
    panel:ExitOverlay(true, nil)
    sounds()
    if done ~= nil then done() end
    return
  end
  panel:ExitComic(false, function()
    panel:ExitPanel(s, false, false, function()
      panel:ExitOverlay(false, function()
        sounds()
        done()
      end)
    end)
  end)
end

-- Phase 3, under the cover when there is one: the stage swaps its background and post-processing, the
-- old CG goes, and panel, comic and CG are prepared; then the stage action starts and the CG comes in.
function StageDemoCtrl:Phase3(done)
  local s, stage, panel, params = self.section, self.stage, self.panel, self.params
  stage:ExitPostProcessings(s, params)
  stage:ExitBackground(s, params)
  panel:ExitCG(nil)
  self.sound:EnterBGM(s, params)
  stage:PreparePostProcessings(s, self.requester, params)
  stage:EnterPostProcessings(s, params)
  stage:PrepareBackground(s, params)
  stage:EnterBackground(s, params)
  local left = 3
  local function join()
    left = left - 1
    if left > 0 then return end
    self.cgEnded = false
    self.afterCG = nil
    local action = s.stageActionParams
    if action ~= nil and action.action ~= ZNAActionParams.ActionType.None then
      self.actionRunning = action.waitActionDone
      log("action " .. actionName(action.action) .. " started " .. s.id)
      self:AfterFrames(4, function()
        local p = self.shakeAnchor.LocalPosition
        log(string.format("shaking %d at %.3f %.3f", s.id, p.x, p.y))
      end)
    end
    stage:UpdateAction(s)
    local entering = panel:EnterCG(s, function()
      self.cgEnded = true
      log("cg ended " .. s.id)
      local after = self.afterCG
      self.afterCG = nil
      if after ~= nil then after() end
    end)
    if entering then log("cg entering " .. s.id) end
    done()
  end
  panel:PreparePanel(s, self.requester, params, nil, join)
  panel:PrepareComic(s, join)
  panel:PrepareCG(s, join)
end

-- Phase 4: the new sound effects (and standings, which this demo has none of).
function StageDemoCtrl:Phase4(done)
  self.sound:EnterSE(self.section)
  self.sound:EnterLoopedSE(self.section)
  done()
end

-- Phase 5: once the CG has ended, the panel comes in, then the comic, then the voice and the sentence.
function StageDemoCtrl:Phase5()
  if not self.cgEnded then
    self.afterCG = function() self:Phase5() end
    return
  end
  local s, panel = self.section, self.panel
  panel:EnterPanel(false, function()
    local comic = panel:EnterComic(s, function()
      if s.Comic ~= nil then log("comic ended " .. s.id) end
      self.sound:EnterCV(s)
      panel:EnterMainSentence()
      log("section " .. s.id .. " shown")
    end)
    if comic then log("comic entering " .. s.id) end
  end)
end

-- ---- going on ----

function StageDemoCtrl:OnTyped()
  if self.section == nil then return end
  self.typed = true
  log("typed " .. self.section.id)
  self:TryAdvance()
end

function StageDemoCtrl:OnActionEnded(type)
  log("action ended " .. actionName(type))
  if type == ZNAActionParams.ActionType.StageShakeCamera then
    local p = self.shakeAnchor.LocalPosition
    log(string.format("shake over at %.3f %.3f", p.x, p.y))
  end
  self.actionRunning = false
  self:TryAdvance()
end

function StageDemoCtrl:TryAdvance()
  if not self.typed or self.actionRunning or self.advancing then return end
  self.advancing = true
  local from = self.section
  self:After(AdvanceSeconds, function()
    self.advancing = false
    if self.section ~= from then return end
    local nextId = from.id + 1
    local nextSection = self.script:GetSectionByID(nextId)
    if nextSection == nil then
      log("done")
      nextSection = self.script:GetSectionByID(1)
    end
    self:Switch(nextSection)
  end)
end

-- ---- frame timings ----

-- "switch": the night river with its post-processing and the heron CG, then the boathouse without
-- either, and back, a switch every 20 frames (no transition, no typing: the swap itself); "still": the
-- night river with its post-processing and the CG, unchanged.
function StageDemoCtrl:RunTimings(mode)
  local night, boathouse = self.script:GetSectionByID(8), self.script:GetSectionByID(3)
  local heron = self.script:GetSectionByID(6)
  night.prefabCG = heron.prefabCG
  night.transition = ""
  boathouse.transition = ""
  self.panel.onSentenceTextFadeInEnded = nil
  local sections, k = { night, boathouse }, 0
  local function show(s)
    self.section = s
    self.params.sectionInheritance:Update(s)
    self:Phase3(function() self:Phase5() end)
  end
  show(night)
  log("timings " .. mode)
  if mode == "still" then return end
  local function again()
    k = k + 1
    show(sections[k % 2 + 1])
    self:AfterFrames(20, again)
  end
  self:AfterFrames(20, again)
end

return StageDemoCtrl
