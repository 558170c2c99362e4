-- The sample screen's controller: counts presses of its button and shows the count in its label.
-- Bound by module path ("ui/SampleViewCtrl") from the view's settings in SampleView.prefab.json.
local SampleViewCtrl = {}
SampleViewCtrl.__index = SampleViewCtrl
SampleViewCtrl.__moduleName = "SampleViewCtrl"

function SampleViewCtrl.new(module)
  return setmetatable({ presses = 0 }, module)
end

function SampleViewCtrl:OnViewBound(view)
  self.view = view
end

function SampleViewCtrl:OnViewAwake() end

function SampleViewCtrl:OnViewStart()
  self.label = self.view:GetPreSetupUICom("Label")
  self.view:AddClick(self.view:GetPreSetupUICom("Button"), SampleViewCtrl.OnPressed, self, "sample")
  self:Show()
end

function SampleViewCtrl:OnViewEnable() end
function SampleViewCtrl:OnViewDisable() end
function SampleViewCtrl:OnViewTransformChanged() end

function SampleViewCtrl:OnViewDestroy()
  self.label = nil
end

-- Click bindings call with (target, control, data...): the target is this controller.
function SampleViewCtrl.OnPressed(self, btn, data)
  self.presses = self.presses + 1
  self:Show()
end

function SampleViewCtrl:Show()
  if self.label ~= nil then
    self.label.Value = self.view:GetPreSetupString("Caption") .. " " .. self.presses
  end
end

return SampleViewCtrl
