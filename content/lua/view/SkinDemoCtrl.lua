-- The skin demo scene: a riverbank backdrop with the default theme's sentence box and name plate, the
-- camcorder overlay and the fade transition cover, played round after round the way the scenario panel
-- plays them: prepare, enter, hold, exit. Each milestone is logged as "[SkinDemo] ...".
local E = QuarlEngine
local SkinDemoCtrl = {}
SkinDemoCtrl.__index = SkinDemoCtrl

local SkinsBundle = "znavg/skins"

-- The skin values a section would carry; the skins ask for them by name while they get ready.
SkinDemoCtrl.Values = {
  CNF_String_Sentence = "The ferry waits by the reeds until the tide turns.\n渡船在芦苇边等着，直到潮水回转。",
  CNF_String_Speaker = "Mira",
  CNF_String_Title = "The river at night",
  CNF_Number_Style = 0,
}

local function log(text) E.EngineLog.Info("[SkinDemo] " .. text) end

function SkinDemoCtrl.new(module) return setmetatable({ round = 0 }, module) end

function SkinDemoCtrl:OnViewBound(view) self.view = view end
function SkinDemoCtrl:OnViewAwake() end
function SkinDemoCtrl:OnViewEnable() end
function SkinDemoCtrl:OnViewStart() end
function SkinDemoCtrl:OnViewDisable() end
function SkinDemoCtrl:OnViewDestroy() self.timer = nil end

function SkinDemoCtrl:InstantInitialize()
  self:Build(self.view.SceneObject.Scene)
  LuaHelper.PreloadAssetBundle(SkinsBundle, function(ok)
    local bundle = ok and E.Bundle.FindLoaded(SkinsBundle) or nil
    if bundle == nil then
      E.EngineLog.Error("[SkinDemo] the bundle " .. SkinsBundle .. " cannot be loaded")
      return
    end
    E.SceneObject.Instantiate(bundle:Load("DemoBackdrop", typeof(E.SceneObject)), self.backdrop)
    self:OnThemeLib(bundle:Load("ThemeLib", typeof(ZNAUIThemeLib)))
  end)
end

local function fullRect(parent, name)
  local go = E.SceneObject.New(name)
  local rt = go:AddComponent(typeof(E.RectTransform))
  rt:SetParent(parent, false)
  rt:SetLayout(E.Vector2.New(0, 0), E.Vector2.New(1, 1), E.Vector2.New(0.5, 0.5), E.Vector2.New(0, 0), E.Vector2.New(0, 0))
  return go, rt
end

function SkinDemoCtrl:Build(scene)
  local root = E.SceneObject.New("SkinDemo")
  if scene ~= nil then root:MoveToScene(scene) end
  local rt = root:AddComponent(typeof(E.RectTransform))
  root:AddComponent(typeof(E.Canvas))
  local _, backdrop = fullRect(rt, "Backdrop")
  self.backdrop = backdrop
  self.anchors = {}
  for _, name in ipairs({ "SentenceBg", "Name", "Overlay", "Transition" }) do
    local _, anchor = fullRect(rt, name)
    self.anchors[name] = anchor
  end
end

function SkinDemoCtrl:OnThemeLib(lib)
  if lib == nil then
    E.EngineLog.Error("[SkinDemo] the theme library cannot be loaded")
    return
  end
  self.lib = lib
  local theme = lib:GetTheme("znaTheme_Default")
  self.skins = {}
  for _, anchor in ipairs({ "SentenceBg", "Name" }) do
    local copy = E.SceneObject.Instantiate(theme:GetSkinPrefab(anchor).SceneObject, self.anchors[anchor])
    local skin = copy:GetComponent(typeof(ZNAUISkin))
    skin:InitConfiguredCtrl()
    skin.RuntimeAnchorName = anchor
    skin:Setup(self.view)
    self.skins[#self.skins + 1] = skin
  end
  self.overlay = self:Controller("Overlay", typeof(ZNAUIOverlayCtrl), "overlay", ZNAUIThemeLib.SkinCnfType.Overlay)
  self.transition = self:Controller("Transition", typeof(ZNAUISkinPlayController), "transition", ZNAUIThemeLib.SkinCnfType.Transition)

  self.params = ZNACorePlayer.RuntimePlayParams.New()
  self.params:Cleanup()
  self.params.sectionInheritance.overlay = "Camcorder"
  self.params.sectionInheritance.transition = "Fade"
  self.requester = function(key, value) return SkinDemoCtrl.Values[key] end
  self.view.EnableViewUpdate = true
  log("ready")
  self:Round()
end

function SkinDemoCtrl:Controller(anchor, type, field, table)
  local ctrl = self.anchors[anchor].SceneObject:AddComponent(type)
  ctrl.SkinFieldName = field
  local lib = self.lib
  ctrl.skinPrefabRequester = function(name) return lib:GetSkin(table, name) end
  ctrl:Setup(self.view)
  return ctrl
end

-- Calls `fn` once `seconds` of game time have passed.
function SkinDemoCtrl:After(seconds, fn) self.timer = { left = seconds, fn = fn } end

function SkinDemoCtrl:OnViewUpdate()
  local t = self.timer
  if t == nil then return end
  t.left = t.left - E.GameTime.DeltaTime
  if t.left <= 0 then
    self.timer = nil
    t.fn()
  end
end

-- Runs `step(skin, done)` for every anchored skin, then `after` once all are done.
function SkinDemoCtrl:EachSkin(step, after)
  local left = #self.skins
  local function one()
    left = left - 1
    if left == 0 then after() end
  end
  for _, skin in ipairs(self.skins) do step(skin, one) end
end

function SkinDemoCtrl:Round()
  self.round = self.round + 1
  local requester, params = self.requester, self.params
  self:EachSkin(function(skin, done) skin:PrepareSkin(requester, params, nil, done) end, function()
    self:EachSkin(function(skin, done) skin:EnterSkin(false, 1, done) end, function()
      log("skins entered (animator and fade)")
      self:After(1.2, function()
        self:EachSkin(function(skin, done) skin:ExitSkin(false, 1, done) end, function()
          log("skins exited")
          self:After(0.5, function() self:OverlayAndCover() end)
        end)
      end)
    end)
  end)
end

function SkinDemoCtrl:OverlayAndCover()
  local requester, params = self.requester, self.params
  self.overlay:Prepare(requester, params, nil, function()
    self.overlay:Enter(false, function()
      log("overlay entered")
      self:After(1.6, function()
        self.transition:Prepare(requester, params, nil, function()
          self.transition:Enter(false, function()
            log("transition cover entered")
            self:After(0.8, function()
              local left = 2
              local function one()
                left = left - 1
                if left > 0 then return end
                log("overlay and cover exited")
                self:After(1, function()
                  log("round " .. self.round .. " done")
                  self:Round()
                end)
              end
              self.transition:Exit(false, one)
              self.overlay:Exit(false, one)
            end)
          end)
        end)
      end)
    end)
  end)
end

return SkinDemoCtrl
