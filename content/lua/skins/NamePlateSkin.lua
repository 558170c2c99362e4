-- The speaker's name plate: the name comes from "CNF_String_Speaker" and the plate fades in and out.
local SkinBase = require("skins.SkinBase")
local NamePlateSkin = SkinBase.Extend("NamePlateSkin")

local fadeIn, fadeOut = 0.3, 0.25

function NamePlateSkin:OnPrepare(runtimeParams, done)
  local label = self.view:GetText("Label")
  if label ~= nil then label.Value = self.view:GetPreSetupString("CNF_String_Speaker") end
  done()
end

function NamePlateSkin:OnEnter(fastforward, speed, done)
  self.play.FadePlay.FadeInDuration = fadeIn / speed
  self:EnterPlay(fastforward, done)
end

function NamePlateSkin:OnExit(fastforward, speed, done)
  self.play.FadePlay.FadeOutDuration = fadeOut / speed
  self:ExitPlay(fastforward, done)
end

return NamePlateSkin
