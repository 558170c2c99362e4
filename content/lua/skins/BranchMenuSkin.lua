-- The branch menu: "UpdateBranches" gets the section's branch model and builds one button per active
-- branch from the hidden "Choice" template, labelled with the branch's text; a click hands the panel
-- the index among the branches shown (OnBranchButtonClick, 0-based). The menu fades in and out.
local E = QuarlEngine
local SkinBase = require("skins.SkinBase")
local BranchMenuSkin = SkinBase.Extend("BranchMenuSkin")

local Spacing = 92

function BranchMenuSkin:OnSetup()
  self.choices = self.view:GetPreSetupUO("Choices")
  self.template = self.view:GetPreSetupUO("Choice")
  self.buttons = self.buttons or {}
end

-- The menu's buttons are its view's only clicks: all of them go at once (removing them one by one would
-- hand this table to the compiled side once per button, a handle each time).
function BranchMenuSkin:Clear()
  if #(self.buttons or {}) > 0 then self.view:ClearAllClicks(nil) end
  for _, b in ipairs(self.buttons or {}) do E.SceneObject.Destroy(b.object) end
  self.buttons = {}
end

local function label(branch)
  if branch == nil then return "" end
  local content = branch.branchContent
  if content ~= nil then
    local text = content:ToRichText(false, ZNASentence.RichTextCacheType.Default)
    if text ~= nil and text ~= "" then return text end
  end
  return branch.branchName or ""
end

function BranchMenuSkin:UpdateBranches(root)
  if self.template == nil then self:OnSetup() end
  self:Clear()
  local active = root.ActiveBranches
  if active == nil then return end
  local count = active.Length
  for i = 0, count - 1 do
    local obj = E.SceneObject.Instantiate(self.template, nil)
    obj.Name = "Choice" .. (i + 1)
    local rt = obj:GetComponent(typeof(E.RectTransform))
    rt:SetParent(self.choices.Transform, false)
    rt:SetLayout(E.Vector2.New(0.5, 1), E.Vector2.New(0.5, 1), E.Vector2.New(0.5, 1), E.Vector2.New(520, 72), E.Vector2.New(0, -i * Spacing))
    obj:SetActive(true)
    local labelT = obj.Transform:Find("Label")
    local text = labelT ~= nil and labelT.SceneObject:GetComponent(typeof(E.Text)) or nil
    if text ~= nil then text.Value = label(active[i]) end
    local button = obj:GetComponent(typeof(E.Button))
    self.view:AddClick(button, BranchMenuSkin.OnChoice, self, i)
    self.buttons[#self.buttons + 1] = { object = obj, button = button }
  end
  self:Log("menu of " .. count .. " choices")
end

function BranchMenuSkin:OnChoice(button, index)
  local panel = self.view.Panel
  self:Log("choice " .. (index + 1) .. " clicked")
  if panel ~= nil then panel:OnBranchButtonClick(index) end
end

function BranchMenuSkin:OnCleanup() self:Clear() end

function BranchMenuSkin:OnEnter(fastforward, speed, done) self:Fade(true, fastforward, speed, 0.25, done) end
function BranchMenuSkin:OnExit(fastforward, speed, done) self:Fade(false, fastforward, speed, 0.2, done) end

return BranchMenuSkin
