-- The panel demo: the first sections of the sample story played on the scenario panel and the sound
-- channels, the way the scenario player drives them: prepare, enter, type, and on a tap exit and go on.
-- A chapter intro and a scene intro play by themselves; Mira's line types with a pause mark and the ferry
-- token inline; the branch menu offers three choices, each leading to its own line. Milestones are logged
-- as "[PanelDemo] ...". The global PanelDemoStartAt (a section id) makes the demo start elsewhere.
local E = QuarlEngine
local PanelDemoCtrl = {}
PanelDemoCtrl.__index = PanelDemoCtrl

local SkinsBundle, SoundBundle, PanelBundle = "znavg/skins", "znavg/sound", "znavg/panel"

local function log(text) E.EngineLog.Info("[PanelDemo] " .. text) end

function PanelDemoCtrl.new(module) return setmetatable({}, module) end

function PanelDemoCtrl:OnViewBound(view) self.view = view end
function PanelDemoCtrl:OnViewAwake() end
function PanelDemoCtrl:OnViewEnable() end
function PanelDemoCtrl:OnViewStart() end
function PanelDemoCtrl:OnViewDisable() end
function PanelDemoCtrl:OnViewDestroy() end

function PanelDemoCtrl:InstantInitialize()
  require("common.bundles").PreloadAll({ SkinsBundle, SoundBundle, PanelBundle }, "[PanelDemo]", function() self:Build() end)
end

local function full(parent, name)
  local go = E.SceneObject.New(name)
  local rt = go:AddComponent(typeof(E.RectTransform))
  if parent ~= nil then rt:SetParent(parent, false) end
  rt:SetLayout(E.Vector2.New(0, 0), E.Vector2.New(1, 1), E.Vector2.New(0.5, 0.5), E.Vector2.New(0, 0), E.Vector2.New(0, 0))
  return go, rt
end

function PanelDemoCtrl:Build()
  local skins, sound, panelBundle = E.Bundle.FindLoaded(SkinsBundle), E.Bundle.FindLoaded(SoundBundle), E.Bundle.FindLoaded(PanelBundle)
  local root, rt = full(nil, "PanelDemo")
  local scene = self.view.SceneObject.Scene
  if scene ~= nil then root:MoveToScene(scene) end
  root:AddComponent(typeof(E.Canvas))
  local panel, soundCtrl, panelObj = require("common.panel").Build(rt, skins, panelBundle)
  self.panel, self.sound = panel, soundCtrl
  self.token = skins:Load("ferry_token", typeof(E.Sprite))

  panel:Setup(self.view)
  self.sound:Setup()
  panel.onPanelClicked = function() self:OnTap() end
  panel.onIntroEnded = function() self:Advance() end
  panel.onSentenceTextFadeInEnded = function() log("typed " .. self.section.id) end
  panel.onSentenceTextFadeInPaused = function() log("paused " .. self.section.id) end
  panel.onBranchChosen = function(i) self:OnBranchChosen(i) end
  local tap = panelObj.Transform:Find("TapArea").SceneObject:GetComponent(typeof(E.Button))
  self.view:AddClick(tap, function() panel:OnSpeechClicked() end, self)

  self.script = ZNAScript.DeserializeFromText(panelBundle:Load("panel_demo", typeof(E.TextAsset)).Text)
  self.script:Validate(nil)
  self.script:PreBindAssets(function(info) return self:Asset(info) end)
  self.params = ZNACorePlayer.RuntimePlayParams.New()
  self.params:Cleanup()
  self.requester = function(key, value) return nil end
  log("ready")
  self:Show(self.script:GetSectionByID(PanelDemoStartAt or 1))
end

-- The script's asset keys are "Type:bundle|name"; the demo's bundles are loaded already.
function PanelDemoCtrl:Asset(info)
  local kind, path = info:match("^(%w+):(.*)$")
  if path == nil then return nil end
  local bundleName, asset = path:match("^(.-)|(.*)$")
  local bundle = bundleName and E.Bundle.FindLoaded(bundleName) or nil
  if bundle == nil then return nil end
  if kind == "AudioClip" then return bundle:Load(asset, typeof(E.AudioClip)) end
  return bundle:Load(asset, typeof(E.Sprite))
end

-- Lua's answer to the sentence's marks: the ferry token's icon.
function PanelDemoCtrl:AnswerMarks(section)
  local marks = section:GetLuaMarks()
  if marks == nil then return end
  for i = 0, marks.Length - 1 do
    local m = marks[i]
    if m ~= nil and m.markWord == "lua_icon" then
      m.iconSprite = self.token
      m.iconScale = 1.4
      m.content = ""
    end
  end
  section:ReplaceLuaMarks(marks)
end

function PanelDemoCtrl:Show(section)
  local previous = self.section
  local panel, sound = self.panel, self.sound
  local function enter()
    self.section = section
    self.params.sectionInheritance:Update(section)
    self:AnswerMarks(section)
    panel:PreparePanel(section, self.requester, self.params, nil, function()
      panel:EnterPanel(false, function()
        sound:EnterBGM(section, self.params)
        sound:EnterLoopedSE(section)
        sound:EnterSE(section)
        sound:EnterCV(section)
        panel:EnterMainSentence()
        log("section " .. section.id .. " shown")
      end)
    end)
  end
  if previous == nil then return enter() end
  sound:ExitCV(section)
  panel:ExitMainSentence(section, function()
    panel:ExitPanel(section, false, false, function()
      sound:ExitBGM(section, self.params)
      sound:ExitSE(section)
      sound:ExitLoopedSE(section)
      enter()
    end)
  end)
end

function PanelDemoCtrl:Advance()
  local id = self.section.id
  if id >= 5 then
    log("done")
    return self:Show(self.script:GetSectionByID(3))
  end
  self:Show(self.script:GetSectionByID(id + 1))
end

function PanelDemoCtrl:OnTap()
  local s = self.section
  if s == nil or self.choosing then return end
  if s.RuntimeType == ZNAScriptSection.SecType.Branches then
    self.panel:EnterBranches(false)
    log("branch menu in")
    return
  end
  if s.RuntimeType == ZNAScriptSection.SecType.Normal then self:Advance() end
end

function PanelDemoCtrl:OnBranchChosen(index)
  log("branch chosen " .. (index + 1))
  self.panel:ExitBranches(false, nil)
  self:Show(self.script:GetSectionByID(5 + index))
end

return PanelDemoCtrl
