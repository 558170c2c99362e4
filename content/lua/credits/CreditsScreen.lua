-- The credits and widgets screen, opened from the title's Credits: three pages of a paged view (the
-- credits with their links and QR code, presses and effects, a book to turn). Back, or the back key,
-- closes it and shows the title again.
local E = QuarlEngine
local CreditsScreen = {}

local Bundle = "widgets"

-- Screens that answer the back key themselves sit under the UI layer root, where the publisher bridge
-- looks for them before it opens its exit dialog.
local function layerRoot(scene)
  local root = E.SceneObject.Find("UILayerRoot")
  if root == nil then
    root = E.SceneObject.New("UILayerRoot")
    if scene ~= nil then root:MoveToScene(scene) end
  end
  return root
end

-- Opens the screen over the title; onClosed runs when it closes.
function CreditsScreen.Open(scene, onClosed)
  LuaHelper.PreloadAssetBundle(Bundle, function(ok)
    local bundle = ok and E.Bundle.FindLoaded(Bundle) or nil
    if bundle == nil then
      E.EngineLog.Error("[Credits] the bundle " .. Bundle .. " cannot be loaded")
      if onClosed ~= nil then onClosed() end
      return
    end
    local screen = E.SceneObject.Instantiate(bundle:Load("CreditsScreen", typeof(E.SceneObject)), layerRoot(scene).Transform)
    local view = screen:GetComponent(typeof(ZNLView))
    view.LuaCtrl:SetOnClosed(onClosed)
  end)
end

return CreditsScreen
