-- The part the sample's skin controllers share. A skin's compiled side (ZNAUISkin) forwards "PrepareSkin",
-- "EnterSkin", "ExitSkin", "GetSkinState", "Setup" and "Cleanup" here; each of the three steps gets a
-- function to call once when it is done. A skin module says what its steps do in OnPrepare, OnEnter and
-- OnExit, each given a "done" function that may be called at once or later.
local E = QuarlEngine
local SkinBase = {}
SkinBase.__index = SkinBase

SkinBase.State = { Idle = 0, Entering = 1, Entered = 2, Exiting = 3 }
local State = SkinBase.State

-- A skin controller module named `name`, built on this one.
function SkinBase.Extend(name)
  local cls = setmetatable({}, { __index = SkinBase })
  cls.__index = cls
  cls.__moduleName = name
  cls.new = function(module)
    return setmetatable({ state = State.Idle, waits = {} }, module)
  end
  return cls
end

-- A function that runs `fn` the first time it is called and ignores later calls.
local function once(fn)
  local called = false
  return function(...)
    if called then return end
    called = true
    fn(...)
  end
end
SkinBase.Once = once

function SkinBase:OnViewBound(view) self.view = view end
function SkinBase:OnViewAwake() end
function SkinBase:OnViewStart() end
function SkinBase:OnViewEnable() end
function SkinBase:OnViewDisable() end
function SkinBase:OnViewTransformChanged() end
function SkinBase:OnViewDestroy() self.waits = {} end

-- Frame waits run while the view is updated; the view asks for updates only while one waits.
function SkinBase:OnViewUpdate()
  local still = {}
  local due = {}
  for _, w in ipairs(self.waits) do
    w.frames = w.frames - 1
    if w.frames <= 0 then due[#due + 1] = w.fn else still[#still + 1] = w end
  end
  self.waits = still
  if #still == 0 then self.view.EnableViewUpdate = false end
  for _, fn in ipairs(due) do fn() end
end

-- Calls `fn` after `frames` frames (the skin's object must be active for frames to pass).
function SkinBase:AfterFrames(frames, fn)
  self.waits[#self.waits + 1] = { frames = frames, fn = fn }
  self.view.EnableViewUpdate = true
end

function SkinBase:GetSkinState() return self.state end

function SkinBase:Setup()
  self.state = State.Idle
  self.waits = {}
  self.play = self.view:GetPreSetupUICom("Play")
  if self.OnSetup then self:OnSetup() end
end

function SkinBase:Cleanup()
  self.state = State.Idle
  self.waits = {}
  self.pendingEnter = nil
  self.view.EnableViewUpdate = false
  if self.OnCleanup then self:OnCleanup() end
end

function SkinBase:PrepareSkin(requester, runtimeParams, ended)
  -- Shown from now on; its plays keep it invisible until it enters.
  self.view.SceneObject:SetActive(true)
  self.view:ResetCnfValueToDefault()
  self.view:FallbackRequestCnfValue(requester)
  self:OnPrepare(runtimeParams, once(function() ended(self.view) end))
end

-- The section's speed for a step; a missing or non-positive one plays at normal speed.
function SkinBase.Rate(speed)
  if type(speed) ~= "number" or speed <= 0 then return 1 end
  return speed
end

function SkinBase:EnterSkin(fastforward, speed, ended)
  self.state = State.Entering
  local finish = once(function()
    self.pendingEnter = nil
    self.state = State.Entered
    ended(self.view)
  end)
  self.pendingEnter = finish
  self:OnEnter(fastforward, SkinBase.Rate(speed), finish)
end

function SkinBase:ExitSkin(fastforward, speed, ended)
  -- An exit during the enter ends the enter first: every step answers exactly once.
  if self.pendingEnter ~= nil then self.pendingEnter() end
  if self.state == State.Idle then
    ended(self.view)
    return
  end
  self.state = State.Exiting
  self:OnExit(fastforward, SkinBase.Rate(speed), once(function()
    self.state = State.Idle
    ended(self.view)
  end))
end

-- Enters or exits the skin's play component; a play that is there already counts as done at once.
function SkinBase:EnterPlay(fastforward, done, configValues)
  if self.play == nil or not self.play:EnterPlay(fastforward, done, configValues) then done() end
end

function SkinBase:ExitPlay(fastforward, done)
  if self.play == nil or not self.play:ExitPlay(fastforward, done) then done() end
end

-- Puts the skin value `valueKey` into the text pre-set under `textKey`, when the skin has that text.
function SkinBase:ShowValue(textKey, valueKey)
  local text = self.view:GetText(textKey)
  if text ~= nil then text.Value = self.view:GetPreSetupString(valueKey) end
end

-- Enters (or exits) through the skin's fade play in `seconds` at the section's speed.
function SkinBase:Fade(entering, fastforward, speed, seconds, done)
  local fade = self.play.FadePlay
  if entering then
    fade.FadeInDuration = seconds / speed
    self:EnterPlay(fastforward, done)
  else
    fade.FadeOutDuration = seconds / speed
    self:ExitPlay(fastforward, done)
  end
end

-- Defaults: a step with nothing to do is done at once.
function SkinBase:OnPrepare(runtimeParams, done) done() end
function SkinBase:OnEnter(fastforward, speed, done) self:EnterPlay(fastforward, done) end
function SkinBase:OnExit(fastforward, speed, done) self:ExitPlay(fastforward, done) end

function SkinBase:Log(text) E.EngineLog.Info("[" .. self.__moduleName .. "] " .. text) end

return SkinBase
