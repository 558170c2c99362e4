-- A skin that only fades in and out through its fade play (the next-page marks, the protagonist's frame).
local SkinBase = require("skins.SkinBase")
local FadeSkin = SkinBase.Extend("FadeSkin")

function FadeSkin:OnEnter(fastforward, speed, done) self:Fade(true, fastforward, speed, 0.2, done) end
function FadeSkin:OnExit(fastforward, speed, done) self:Fade(false, fastforward, speed, 0.15, done) end

return FadeSkin
