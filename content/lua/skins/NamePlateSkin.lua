-- The speaker's name plate: the name comes from "CNF_String_Speaker" and the plate fades in and out.
local SkinBase = require("skins.SkinBase")
local NamePlateSkin = SkinBase.Extend("NamePlateSkin")

function NamePlateSkin:OnPrepare(runtimeParams, done)
  self:ShowValue("Label", "CNF_String_Speaker")
  done()
end

function NamePlateSkin:OnEnter(fastforward, speed, done) self:Fade(true, fastforward, speed, 0.3, done) end
function NamePlateSkin:OnExit(fastforward, speed, done) self:Fade(false, fastforward, speed, 0.25, done) end

return NamePlateSkin
