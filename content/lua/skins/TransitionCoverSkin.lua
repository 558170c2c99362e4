-- The transition cover: a dusk picture with the next place's name ("CNF_String_Title") that fades over the
-- whole screen and away again; the section speed shortens both fades.
local SkinBase = require("skins.SkinBase")
local TransitionCoverSkin = SkinBase.Extend("TransitionCoverSkin")

local fade = 0.5

function TransitionCoverSkin:OnPrepare(runtimeParams, done)
  local title = self.view:GetText("Title")
  if title ~= nil then title.Value = self.view:GetPreSetupString("CNF_String_Title") end
  done()
end

function TransitionCoverSkin:OnEnter(fastforward, speed, done)
  self.play.FadePlay.FadeInDuration = fade / speed
  self:EnterPlay(fastforward, done)
end

function TransitionCoverSkin:OnExit(fastforward, speed, done)
  self.play.FadePlay.FadeOutDuration = fade / speed
  self:ExitPlay(fastforward, done)
end

return TransitionCoverSkin
