-- Small helpers that build UI objects from the engine's types.
local E = QuarlEngine
local ui = {}

local fontCache
function ui.Font()
  if fontCache ~= nil and not E.IsNull(fontCache) then return fontCache end
  local bundle = E.Bundle.FindLoaded("fonts")
  if bundle == nil then
    -- After a soft restart nothing preloads the fonts: load them here.
    LuaHelper.PreloadAssetBundle("fonts", nil)
    bundle = E.Bundle.FindLoaded("fonts")
  end
  if bundle == nil then error("the bundle \"fonts\" cannot be loaded", 2) end
  fontCache = bundle:Load("title.ttf", typeof(E.Font))
  return fontCache
end

-- A child rectangle of parent placed by anchors (minX, minY, maxX, maxY), size and position.
function ui.Rect(parent, name, anchors, size, pos)
  local go = E.SceneObject.New(name)
  local rt = go:AddComponent(typeof(E.RectTransform))
  if parent ~= nil then rt:SetParent(parent, false) end
  local a = anchors or {0.5, 0.5, 0.5, 0.5}
  rt:SetLayout(E.Vector2.New(a[1], a[2]), E.Vector2.New(a[3], a[4]), E.Vector2.New(0.5, 0.5),
    size or E.Vector2.New(0, 0), pos or E.Vector2.New(0, 0))
  return go, rt
end

function ui.Image(parent, name, color, anchors, size, pos)
  local go, rt = ui.Rect(parent, name, anchors, size, pos)
  local img = go:AddComponent(typeof(E.Image))
  img.Color = color
  return img, rt
end

function ui.Text(parent, name, value, fontSize, color, anchors, size, pos)
  local go, rt = ui.Rect(parent, name, anchors, size, pos)
  local text = go:AddComponent(typeof(E.Text))
  text.Font = ui.Font()
  text.FontSize = fontSize
  text.Alignment = E.TextAlignment.MiddleCenter
  text.Color = color
  text.Value = value
  return text, rt
end

-- A Lua-driven view on a new object: the view's controller is made from the module.
function ui.View(parent, name, moduleName, anchors, size, pos)
  local go, rt = ui.Rect(parent, name, anchors, size, pos)
  local view = go:AddComponent(typeof(ZNLView))
  local module = require(moduleName)
  view:InitCtrl(module.new(module), moduleName)
  return view, rt
end

-- The component of the given type on the object at path below the transform t.
function ui.Find(t, path, type)
  return t:Find(path).SceneObject:GetComponent(typeof(type))
end

-- Makes the event system that turns the pointer into presses, in `scene`, unless one is running already.
function ui.EnsureEventSystem(scene)
  if E.EventSystem.Current ~= nil then return end
  local events = E.SceneObject.New("EventSystem")
  if scene ~= nil then events:MoveToScene(scene) end
  events:AddComponent(typeof(E.EventSystem))
end

-- Gives a controller class empty lifecycle hooks for the ones it does not define.
function ui.QuietHooks(class)
  for _, name in ipairs({ "OnViewAwake", "OnViewStart", "OnViewEnable", "OnViewDisable", "OnViewDestroy" }) do
    if class[name] == nil then class[name] = function() end end
  end
  return class
end

return ui
