-- The character demo: Mira, Tobi and the heron stand on the riverbank, drawn through their render textures
-- by their own model cameras; each talks on a loop, its mouth moved by its voice clip's sound. The scenario
-- panel shows the speaker's line in turn, and the speaker plays one of its emotions with its emotion view
-- beside the face. A portrait in the upper right corner shows a fourth model in the UI (a raw image).
-- Milestones are logged as "[CharacterDemo] ...".
local E = QuarlEngine
local CharacterDemoCtrl = {}
CharacterDemoCtrl.__index = CharacterDemoCtrl

local Bundles = { "znavg/skins", "znavg/sound", "znavg/panel", "characters/common", "characters/mira", "characters/tobi", "characters/heron" }

-- Who stands where, what they say (a section of the panel demo's script) and how they feel about it.
CharacterDemoCtrl.Cast = {
  { name = "mira", x = -4.6, voice = "cv_mira_ferry", section = 3, emotion = "happy", view = "emotion_spark", order = 10 },
  { name = "tobi", x = -0.4, voice = "cv_tobi_boat", section = 5, emotion = "angry", view = "emotion_anger", order = 20 },
  { name = "heron", x = 3.9, voice = "cv_heron_hello", section = 7, emotion = "surprised", view = "emotion_exclaim", order = 30 },
}

local LineSeconds = 4

local function log(text) E.EngineLog.Info("[CharacterDemo] " .. text) end

function CharacterDemoCtrl.new(module) return setmetatable({ turn = 0, frames = 0 }, module) end

function CharacterDemoCtrl:OnViewBound(view) self.view = view end
function CharacterDemoCtrl:OnViewAwake() end
function CharacterDemoCtrl:OnViewEnable() end
function CharacterDemoCtrl:OnViewStart() end
function CharacterDemoCtrl:OnViewDisable() end
function CharacterDemoCtrl:OnViewDestroy() self.timer = nil end

function CharacterDemoCtrl:InstantInitialize()
  require("common.bundles").PreloadAll(Bundles, "[CharacterDemo]", function() self:Build() end)
end

local function bundle(name) return E.Bundle.FindLoaded(name) end

local function rect(parent, name, anchorMin, anchorMax, pivot, size, position)
  local go = E.SceneObject.New(name)
  local rt = go:AddComponent(typeof(E.RectTransform))
  if parent ~= nil then rt:SetParent(parent, false) end
  rt:SetLayout(anchorMin, anchorMax, pivot, size, position)
  return go, rt
end

function CharacterDemoCtrl:Build()
  local scene = self.view.SceneObject.Scene
  local function own(go) if scene ~= nil then go:MoveToScene(scene) end return go end

  -- The stage: a camera on the riverbank, the backdrop behind everything.
  local camObj = own(E.SceneObject.New("Main Camera"))
  camObj.Tag = "MainCamera"
  camObj.Transform.Position = E.Vector3.New(0, 3.1, -10)
  local cam = camObj:AddComponent(typeof(E.Camera))
  cam.OrthographicSize = 4.2
  cam.BackgroundColor = E.Color.New(0.1, 0.12, 0.16, 1)
  local backdrop = own(E.SceneObject.New("Backdrop"))
  backdrop.Transform.Position = E.Vector3.New(0, 3.1, 2)
  local picture = backdrop:AddComponent(typeof(E.SpriteRenderer))
  picture.Sprite = bundle("znavg/skins"):Load("demo_backdrop", typeof(E.Sprite))
  picture.SortingOrder = -100
  -- Scaled to cover the camera's view, whatever the picture's own size.
  local fill = 8.4 / picture.Sprite.Size.y
  backdrop.Transform.LocalScale = E.Vector3.New(fill, fill, 1)

  -- The cast, drawn through their render textures, talking along with their voices.
  local sound, common = bundle("znavg/sound"), bundle("characters/common")
  self.cast = {}
  for _, c in ipairs(CharacterDemoCtrl.Cast) do
    local template = bundle("characters/" .. c.name):Load(c.name .. "_rt", typeof(E.SceneObject))
    local obj = own(E.SceneObject.Instantiate(template, nil))
    obj:SetActive(true)
    obj.Transform.Position = E.Vector3.New(c.x, 0.4, 0)
    local model = obj:GetComponent(typeof(ZNACubismCtrl))
    model.MainSortingOrder = c.order
    -- The texture holds the model's frame (twice its height, the root at the middle) at about the stage's
    -- own 85 pixels a unit: 720 texels for 8.8 units, no more than the screen shows.
    model:SetRenderTexturePreferredMeasure(540, 720)
    local voice = obj:AddComponent(typeof(E.AudioSource))
    voice.PlayOnEnable = false
    voice.Clip = sound:Load(c.voice, typeof(E.AudioClip))
    voice.Loop = true
    model:SetAudioSource(voice)
    model:PlayMotion("talk", true)
    model.MouthEnabled = true
    voice:Play()
    model.OnMotionComplete:AddListener(function(m, name) self:OnMotionEnded(m, name) end)
    self.cast[#self.cast + 1] = { role = c, model = model, view = common:Load(c.view, typeof(E.SceneObject)):GetComponent(typeof(ZNLView)) }
  end
  log("cast on stage")

  -- The UI: the scenario panel along the bottom and a portrait in the upper right corner.
  local ui = own(E.SceneObject.New("CharacterDemoUI"))
  local uiRect = ui:AddComponent(typeof(E.RectTransform))
  ui:AddComponent(typeof(E.Canvas))
  uiRect:SetLayout(E.Vector2.New(0, 0), E.Vector2.New(1, 1), E.Vector2.New(0.5, 0.5), E.Vector2.New(0, 0), E.Vector2.New(0, 0))
  local skins, panelBundle = bundle("znavg/skins"), bundle("znavg/panel")
  local panelObj = E.SceneObject.Instantiate(panelBundle:Load("ScenarioPanel", typeof(E.SceneObject)), uiRect)
  local panel = panelObj:GetComponent(typeof(ZNAScenarioPanel))
  panel.ThemeLib = skins:Load("ThemeLib", typeof(ZNAUIThemeLib))
  panel:Setup(self.view)
  self.panel = panel
  local frame = rect(uiRect, "PortraitFrame", E.Vector2.New(1, 1), E.Vector2.New(1, 1), E.Vector2.New(1, 1), E.Vector2.New(196, 256), E.Vector2.New(-18, -18))
  frame:AddComponent(typeof(E.Image)).Color = E.Color.New(0.98, 0.94, 0.86, 0.92)
  -- The model's texture frames it from its root down as far again, an empty lower half: the image is twice
  -- the frame's height, hung from its top, so the figure fills the frame and the clear half hangs below it.
  local portraitObj = rect(frame.Transform, "Portrait", E.Vector2.New(0.5, 1), E.Vector2.New(0.5, 1), E.Vector2.New(0.5, 1), E.Vector2.New(0, 2 * 244), E.Vector2.New(0, -6))
  local portrait = portraitObj:AddComponent(typeof(ZNACubismRawImage))
  portrait:LoadCubismAsset("characters/mira|mira_rt", function(ok) log("portrait shown " .. tostring(ok)) end)
  self.portrait = portrait

  self.script = ZNAScript.DeserializeFromText(panelBundle:Load("panel_demo", typeof(E.TextAsset)).Text)
  self.script:Validate(nil)
  self.params = ZNACorePlayer.RuntimePlayParams.New()
  self.params:Cleanup()
  self.requester = function(key, value) return nil end
  self.view.EnableViewUpdate = true
  log("ready")
  self:Line()
end

-- Calls `fn` once `seconds` of game time have passed.
function CharacterDemoCtrl:After(seconds, fn) self.timer = { left = seconds, fn = fn } end

function CharacterDemoCtrl:OnViewUpdate()
  self.frames = self.frames + 1
  if self.frames == 600 then log("600 frames on stage") end
  local speaker = self.speaker
  if speaker ~= nil and not speaker.shown then
    local view = speaker.model.CurrentEmotionView
    if view ~= nil and view.SceneObject.ActiveSelf then
      speaker.shown = true
      log(speaker.role.name .. " shows its " .. speaker.role.emotion .. " view")
    end
  end
  local t = self.timer
  if t == nil then return end
  t.left = t.left - E.GameTime.DeltaTime
  if t.left <= 0 then
    self.timer = nil
    t.fn()
  end
end

-- One line: the speaker's sentence on the panel, its emotion with the view beside its face.
function CharacterDemoCtrl:Line()
  self.turn = self.turn + 1
  local who = self.cast[(self.turn - 1) % #self.cast + 1]
  local section = self.script:GetSectionByID(who.role.section)
  self.params.sectionInheritance:Update(section)
  local panel = self.panel
  local function show()
    panel:PreparePanel(section, self.requester, self.params, nil, function()
      panel:EnterPanel(false, function()
        panel:EnterMainSentence()
        log("line " .. self.turn .. ": " .. who.role.name)
      end)
    end)
  end
  if self.turn == 1 then show() else panel:ExitMainSentence(section, function() panel:ExitPanel(section, false, false, show) end) end
  who.shown = false
  self.speaker = who
  who.model:SetEmotion(who.view)
  who.model:PlayMotion(who.role.emotion, false)
  self:After(LineSeconds, function() self:Line() end)
end

function CharacterDemoCtrl:OnMotionEnded(model, name)
  if name == "talk" then return end
  log(model.SceneObject.Name .. " " .. name .. " done")
  model:ClearEmotion()
  model:PlayMotion("talk", false)
end

return CharacterDemoCtrl
