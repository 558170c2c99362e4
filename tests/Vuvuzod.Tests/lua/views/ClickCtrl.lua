-- A controller that binds clicks from Lua, so every call hands the compiled side fresh handles.
local ClickCtrl = {}
ClickCtrl.__index = ClickCtrl

clicks = {}

function ClickCtrl.new(module) return setmetatable({ name = "click" }, module) end
function ClickCtrl:OnViewBound(view) self.view = view end
function ClickCtrl:OnViewAwake() end
function ClickCtrl:OnViewStart() end
function ClickCtrl:OnViewEnable() end
function ClickCtrl:OnViewDisable() end
function ClickCtrl:OnViewDestroy() end
function ClickCtrl:OnViewTransformChanged() end

function ClickCtrl.OnPress(target, btn, ...)
  local extra = { ... }
  local parts = { target.name, btn.Name }
  for i = 1, select("#", ...) do parts[#parts + 1] = tostring(extra[i]) end
  clicks[#clicks + 1] = table.concat(parts, ",")
end

function ClickCtrl.OnPressAndDrop(target, btn)
  clicks[#clicks + 1] = "drop:" .. target.name
  target.view:ClearAllClicks(nil)
  -- the function and its target must still be usable after the bridge let go of them
  clicks[#clicks + 1] = "after:" .. target.name .. ":" .. type(ClickCtrl.OnPressAndDrop)
end

function ClickCtrl.Explode(target, btn) error("click broke") end

return ClickCtrl
