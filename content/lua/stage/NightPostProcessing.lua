-- The river at night: a moonlit blue shade ("Shade", up to "Strength" opaque) and darker corners ("Corners")
-- come over the stage's background in "Seconds", and go again on exit.
local E = QuarlEngine
local NightPostProcessing = {}
NightPostProcessing.__index = NightPostProcessing
NightPostProcessing.__moduleName = "NightPostProcessing"

function NightPostProcessing.new(module) return setmetatable({ level = 0 }, module) end

function NightPostProcessing:OnViewBound(view) self.view = view end
function NightPostProcessing:OnViewAwake() self:Apply(0) end
function NightPostProcessing:OnViewStart() end
function NightPostProcessing:OnViewEnable() end
function NightPostProcessing:OnViewDisable() end
function NightPostProcessing:OnViewDestroy() if self.tween ~= nil then self.tween:Kill(false) end end

local function fade(renderer, alpha)
  if renderer == nil or E.IsNull(renderer) then return end
  local c = renderer.Color
  renderer.Color = E.Color.New(c.R, c.G, c.B, alpha)
end

function NightPostProcessing:Apply(v)
  self.level = v
  fade(self.view:GetPreSetupUICom("Shade"), v * self.view:GetPreSetupNumber("Strength"))
  fade(self.view:GetPreSetupUICom("Corners"), v)
end

-- Runs the level from where it is to `to`, then `done` (when given). A run cut short by the next one has
-- still ended its step: its `done` is called then.
function NightPostProcessing:Go(to, done)
  local cut = self.done
  if self.tween ~= nil then self.tween:Kill(false) end
  self.tween, self.done = nil, nil
  if cut ~= nil then cut() end
  self.done = done
  self.tween = TweenUtils.TweenFloat(self.level, to, self.view:GetPreSetupNumber("Seconds"), function(v) self:Apply(v) end, E.Ease.Linear)
  TweenUtils.OnComplete(self.tween, function()
    local finished = self.done
    self.tween, self.done = nil, nil
    if finished ~= nil then finished() end
  end)
end

function NightPostProcessing:Prepare(section, requester, runtimeParams, done)
  if done ~= nil then done() end
end

function NightPostProcessing:Enter(section, runtimeParams, done) self:Go(1, done) end

function NightPostProcessing:Exit(section, runtimeParams, done) self:Go(0, done) end

return NightPostProcessing
