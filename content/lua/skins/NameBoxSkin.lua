-- The speaker's name box: the panel writes the name's first character and the rest into "Txt_Initial" and
-- "Txt_Follow" (the initial drawn larger); a skin value "CNF_String_Speaker", when a section gives one,
-- is split the same way. The box fades in and out.
local SkinBase = require("skins.SkinBase")
local NameBoxSkin = SkinBase.Extend("NameBoxSkin")

function NameBoxSkin:OnPrepare(runtimeParams, done)
  local name = self.view:GetPreSetupString("CNF_String_Speaker")
  if name ~= nil and name ~= "" then
    local initial = self.view:GetText("Txt_Initial")
    local follow = self.view:GetText("Txt_Follow")
    -- The first character, whole even when it takes several bytes in UTF-8.
    local first = name:match("^[%z\1-\127\194-\244][\128-\191]*") or ""
    if initial ~= nil then initial.Value = first end
    if follow ~= nil then follow.Value = name:sub(#first + 1) end
  end
  done()
end

function NameBoxSkin:OnEnter(fastforward, speed, done) self:Fade(true, fastforward, speed, 0.3, done) end
function NameBoxSkin:OnExit(fastforward, speed, done) self:Fade(false, fastforward, speed, 0.25, done) end

return NameBoxSkin
