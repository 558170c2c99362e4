-- The sentence box: its text comes from the section's skin value "CNF_String_Sentence" and it slides in
-- and out through its animator play, so enter and exit end a few frames after they start.
local SkinBase = require("skins.SkinBase")
local SentenceBgSkin = SkinBase.Extend("SentenceBgSkin")

function SentenceBgSkin:OnPrepare(runtimeParams, done)
  self:ShowValue("Sentence", "CNF_String_Sentence")
  done()
end

function SentenceBgSkin:OnEnter(fastforward, speed, done)
  self.play.AnimatorPlay:SetSpeedFactor(speed)
  self:EnterPlay(fastforward, done)
end

function SentenceBgSkin:OnExit(fastforward, speed, done)
  self.play.AnimatorPlay:SetSpeedFactor(speed)
  self:ExitPlay(fastforward, done)
end

return SentenceBgSkin
