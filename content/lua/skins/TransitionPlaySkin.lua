-- A transition skin whose play component does everything: an animator play (the reed wipe) or a skeleton
-- play (the heron). It enters and exits that play at the section's speed.
local SkinBase = require("skins.SkinBase")
local TransitionPlaySkin = SkinBase.Extend("TransitionPlaySkin")

function TransitionPlaySkin:OnEnter(fastforward, speed, done)
  if self.play ~= nil and self.play.CorePlay ~= nil then self.play.CorePlay:SetSpeedFactor(speed) end
  self:Log("enter " .. self.view.SceneObject.Name)
  self:EnterPlay(fastforward, done)
end

function TransitionPlaySkin:OnExit(fastforward, speed, done)
  if self.play ~= nil and self.play.CorePlay ~= nil then self.play.CorePlay:SetSpeedFactor(speed) end
  self:Log("exit " .. self.view.SceneObject.Name)
  self:ExitPlay(fastforward, done)
end

return TransitionPlaySkin
