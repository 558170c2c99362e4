-- The title screen: a canvas with the title view and one menu item view per entry of the menu, a list
-- of language keys (view.TitleMenu reads it from the title scene's menu message).
local E = QuarlEngine
local ui = require("common.ui")
local TitleScreen = {}

-- The scripts the menu plays, and the setting the story writes when it has ended once.
TitleScreen.StoryScriptID = 2001
TitleScreen.MessagesScriptID = 2004
TitleScreen.StoryEndedKey = "VUVUzod_StoryEnded"

-- Plays a script in the scenario scene.
function TitleScreen.Play(scriptID)
  E.EngineLog.Info("[TitleScreen] play " .. scriptID)
  ScenarioScriptID = scriptID
  ZNLUtil.ZNLSceneMgr:LoadScene("Scenario", nil, nil)
end

function TitleScreen.Build(scene, menu)
  local root = E.SceneObject.New("TitleScreen")
  if scene ~= nil then root:MoveToScene(scene) end
  local rt = root:AddComponent(typeof(E.RectTransform))
  root:AddComponent(typeof(E.Canvas))
  -- Laid out for 1280x720 and scaled to the window, which the player may resize.
  root:AddComponent(typeof(E.CanvasScaler))
  -- The menu is pressed with the pointer.
  ui.EnsureEventSystem(scene)
  -- The painted river at dusk (content/title/art).
  require("view.TitleArt").Backdrop(rt)

  local title = ui.View(rt, "TitleView", "view.TitleView", nil, E.Vector2.New(900, 200), E.Vector2.New(0, 170))
  local items = {}
  for i, key in ipairs(menu) do
    local item = ui.View(rt, "MenuItem_" .. key, "view.MenuItemView", nil, E.Vector2.New(360, 64), E.Vector2.New(0, -20 - (i - 1) * 84))
    item.LuaCtrl:SetLabel(Lang.Get(key))
    items[i] = item
  end
  local screen = { root = root, title = title, items = items }
  for i, key in ipairs(menu) do
    if key == "start" then
      items[i].LuaCtrl:SetAction(function() TitleScreen.Play(TitleScreen.StoryScriptID) end)
    elseif key == "continue" then
      -- The messages open once the story has been played to its end.
      items[i].LuaCtrl:SetAction(function()
        if E.Settings.GetInt(TitleScreen.StoryEndedKey, 0) == 1 then TitleScreen.Play(TitleScreen.MessagesScriptID)
        else E.EngineLog.Info("[TitleScreen] Continue opens once the story has ended") end
      end)
    elseif key == "settings" then
      items[i].LuaCtrl:SetAction(function()
        root:SetActive(false)
        require("settings.SettingsScreen").Open(screen)
      end)
    end
  end
  -- Credits sit apart from the menu, held to the bottom-right corner: the credits and widgets screen.
  local credits = ui.View(rt, "Credits", "view.MenuItemView", {1, 0, 1, 0}, E.Vector2.New(200, 56), E.Vector2.New(-120, 60))
  credits.LuaCtrl:SetLabel(Lang.Get("credits"))
  credits.LuaCtrl:SetAction(function()
    root:SetActive(false)
    require("credits.CreditsScreen").Open(scene, function() root:SetActive(true) end)
  end)
  screen.credits = credits
  E.EngineLog.Info("[TitleScreen] built with " .. #items .. " menu items")
  return screen
end

return TitleScreen
