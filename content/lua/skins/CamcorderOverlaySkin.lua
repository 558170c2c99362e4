-- The camcorder overlay: getting ready takes a few frames (as a skin that loads something would), then it
-- enters in the style "CNF_Number_Style" names (0 plays the clapper board, 1 shows it at once, 2 hides the
-- board). While "CNF_Bool_Blocking" is set it holds the reader's taps.
local SkinBase = require("skins.SkinBase")
local CamcorderOverlaySkin = SkinBase.Extend("CamcorderOverlaySkin")

CamcorderOverlaySkin.PrepareFrames = 3

function CamcorderOverlaySkin:OnPrepare(runtimeParams, done)
  self:AfterFrames(CamcorderOverlaySkin.PrepareFrames, done)
end

function CamcorderOverlaySkin:OnEnter(fastforward, speed, done)
  self.play:SetSpeedFactor(speed)
  self:EnterPlay(fastforward, done, { self.view:GetPreSetupNumber("CNF_Number_Style") })
end

function CamcorderOverlaySkin:IsBlocking()
  return self.state ~= SkinBase.State.Idle and self.view:GetPreSetupNumber("CNF_Bool_Blocking") == 1
end

return CamcorderOverlaySkin
