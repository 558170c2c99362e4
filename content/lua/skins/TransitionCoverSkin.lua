-- The transition cover: a dusk picture with the next place's name ("CNF_String_Title") that fades over the
-- whole screen and away again; the section speed shortens both fades.
local SkinBase = require("skins.SkinBase")
local TransitionCoverSkin = SkinBase.Extend("TransitionCoverSkin")

function TransitionCoverSkin:OnPrepare(runtimeParams, done)
  self:ShowValue("Title", "CNF_String_Title")
  done()
end

function TransitionCoverSkin:OnEnter(fastforward, speed, done) self:Fade(true, fastforward, speed, 0.5, done) end
function TransitionCoverSkin:OnExit(fastforward, speed, done) self:Fade(false, fastforward, speed, 0.5, done) end

return TransitionCoverSkin
