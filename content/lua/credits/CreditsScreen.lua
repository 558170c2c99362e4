-- The credits and widgets screen, opened from the title's Credits: three pages of a paged view (the
-- credits with their links and QR code, presses and effects, a book to turn). Back, or the back key,
-- closes it and shows the title again.
local E = QuarlEngine
local CreditsScreen = {}

local Bundle = "widgets"

-- Opens the screen over the title; onClosed runs when it closes.
function CreditsScreen.Open(scene, onClosed)
  LuaHelper.PreloadAssetBundle(Bundle, function(ok)
    local bundle = ok and E.Bundle.FindLoaded(Bundle) or nil
    if bundle == nil then
      E.EngineLog.Error("[Credits] the bundle " .. Bundle .. " cannot be loaded")
      if onClosed ~= nil then onClosed() end
      return
    end
    local screen = E.SceneObject.Instantiate(bundle:Load("CreditsScreen", typeof(E.SceneObject)))
    if scene ~= nil then screen:MoveToScene(scene) end
    local view = screen:GetComponent(typeof(ZNLView))
    view.LuaCtrl:SetOnClosed(onClosed)
  end)
end

return CreditsScreen
