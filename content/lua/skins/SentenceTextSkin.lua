-- The typed sentence: the panel fills and types its text ("Txt_Sentence"); the skin fades the text's
-- layer in and out with the sentence box.
local SkinBase = require("skins.SkinBase")
local SentenceTextSkin = SkinBase.Extend("SentenceTextSkin")

function SentenceTextSkin:OnEnter(fastforward, speed, done) self:Fade(true, fastforward, speed, 0.2, done) end
function SentenceTextSkin:OnExit(fastforward, speed, done) self:Fade(false, fastforward, speed, 0.2, done) end

return SentenceTextSkin
