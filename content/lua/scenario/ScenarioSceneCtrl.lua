-- The scenario scene: builds the screen a story is shown on (the stage with its backgrounds, standings and
-- protagonist frame, the scenario panel with its intros, branch menu, CG and comic hosts and covering
-- transitions, the sound channels, the scenario player and its core player), loads the script database
-- and plays the script the title asked for (the global ScenarioScriptID, the root story by default).
-- When the script has ended it goes back to the title. Milestones are logged as "[Scenario] ...".
local E = QuarlEngine
local ScenarioSceneCtrl = {}
ScenarioSceneCtrl.__index = ScenarioSceneCtrl

ScenarioSceneCtrl.RootScriptID = 2001
-- Seconds between the end of the script and the title.
ScenarioSceneCtrl.EndDelay = 1.5

local Bundles = { "znavg/script", "znavg/skins", "znavg/sound", "znavg/panel", "znavg/stage",
  "characters/common", "characters/mira", "characters/tobi", "characters/heron" }

local ui = require("common.ui")

local function log(text) E.EngineLog.Info("[Scenario] " .. text) end

function ScenarioSceneCtrl.new(module) return setmetatable({ timers = {} }, module) end

function ScenarioSceneCtrl:OnViewBound(view) self.view = view end
function ScenarioSceneCtrl:OnViewAwake() end
function ScenarioSceneCtrl:OnViewEnable() end
function ScenarioSceneCtrl:OnViewStart() end
function ScenarioSceneCtrl:OnViewDisable() end
function ScenarioSceneCtrl:OnViewDestroy()
  self.timers = {}
  self.player, self.core, self.panel, self.story, self.stage = nil, nil, nil, nil, nil
end

-- Timers on the scene's frames (scaled time), for automatic play and the way back to the title.
function ScenarioSceneCtrl:After(seconds, fn)
  self.timers[#self.timers + 1] = { left = seconds, fn = fn }
  self.view.EnableViewUpdate = true
end

function ScenarioSceneCtrl:OnViewUpdate()
  local due, still = {}, {}
  local dt = E.GameTime.DeltaTime
  for _, t in ipairs(self.timers) do
    t.left = t.left - dt
    if t.left <= 0 then due[#due + 1] = t.fn else still[#still + 1] = t end
  end
  self.timers = still
  if #still == 0 then self.view.EnableViewUpdate = false end
  for _, fn in ipairs(due) do fn() end
end

function ScenarioSceneCtrl:InstantInitialize()
  require("common.bundles").PreloadAll(Bundles, "[Scenario]", function() self:Build() end)
end

function ScenarioSceneCtrl:Build()
  local skins, panelBundle = E.Bundle.FindLoaded("znavg/skins"), E.Bundle.FindLoaded("znavg/panel")
  local scene = self.view.SceneObject.Scene
  local root, rt = ui.Rect(nil, "ScenarioScreen", { 0, 0, 1, 1 })
  if scene ~= nil then root:MoveToScene(scene) end
  root:AddComponent(typeof(E.Canvas))
  ui.EnsureEventSystem(scene)
  local panel, sound, panelObj = require("common.panel").Build(rt, skins, panelBundle, true)
  if scene ~= nil then sound.SceneObject:MoveToScene(scene) end
  local stage = require("common.stage").Build(scene, E.Bundle.FindLoaded("znavg/stage"), panelObj, panel)

  -- The player is wired up before it is enabled: enabling sets every part up for the play.
  local playerObj = E.SceneObject.New("ScenarioPlayer")
  playerObj:SetActive(false)
  if scene ~= nil then playerObj:MoveToScene(scene) end
  local core = playerObj:AddComponent(typeof(ZNACorePlayer))
  local player = playerObj:AddComponent(typeof(ZNAScenarioPlayer))
  player.CorePlayer = core
  player.Panel = panel
  player.SoundController = sound
  player.Stage = stage.stage
  player:TryBindSubControls()
  self.player, self.core, self.panel, self.stage = player, core, panel, stage.stage
  self.story = require("scenario.StoryCtrl").new(core, player, self)
  core:BindLuaController(self.story)
  playerObj:SetActive(true)
  -- The channels' volumes as set up from the reader's settings.
  log(string.format("sound channels at music %.2f, voices %.2f, effects %.2f, looped effects %.2f",
    sound.BGMPlayerVolume, sound.CVPlayerVolume, sound.SEPlayerVolume, sound.LoopSEPlayerVolume))

  local tap = panelObj.Transform:Find("TapArea").SceneObject:GetComponent(typeof(E.Button))
  self.view:AddClick(tap, function() panel:OnSpeechClicked() end, self)

  local id = ScenarioScriptID or ScenarioSceneCtrl.RootScriptID
  log("ready, script " .. id)
  ZNACorePlayer.PreloadDatabase(function()
    player:LoadScript(id, function(ok)
      if ok then log("script " .. id .. " loaded") else E.EngineLog.Error("[Scenario] the script " .. id .. " cannot be loaded") end
    end)
  end)
end

-- The story's controller calls this once the script has ended.
function ScenarioSceneCtrl:StoryEnded()
  log("the end")
  -- One way back at a time: a play loaded again and ended again before the first is taken must not
  -- leave a timer per end behind (each would be walked every frame for as long as the scene lives).
  if self.leaving then return end
  self.leaving = true
  self:After(ScenarioSceneCtrl.EndDelay, function()
    log("back to the title")
    ScenarioScriptID = nil
    self.view.ZNLSceneManager:LoadScene("Title", nil, nil)
  end)
end

return ScenarioSceneCtrl
