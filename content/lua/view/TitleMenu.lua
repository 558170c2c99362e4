-- The title screen's menu, read from a protocol-buffers message the title scene hands its controller view:
-- "menuSchema" is the compiled schema (content/proto/title_menu.proto), "menu" the encoded vuvuzod.TitleMenu.
local TitleMenu = {}

-- What the title shows when the message cannot be read, so a broken asset still leaves a usable screen.
TitleMenu.Fallback = { "start", "continue", "settings" }

local function read(view)
  local schema, message = view:GetPreSetupUO("menuSchema"), view:GetPreSetupUO("menu")
  if schema == nil or message == nil then error("the view has no \"menuSchema\" and \"menu\" assets", 0) end
  pb.load(schema:GetBytes())
  local menu = pb.decode("vuvuzod.TitleMenu", message:GetBytes())
  local keys = {}
  for i, entry in ipairs(menu.entries or {}) do
    if entry.key == "" then error("entry " .. i .. " has no key", 0) end
    keys[i] = entry.key
  end
  if #keys == 0 then error("the menu has no entries", 0) end
  return keys
end

-- The language keys of the menu's entries, top to bottom.
function TitleMenu.Read(view)
  local ok, keys = pcall(read, view)
  if ok then return keys end
  QuarlEngine.EngineLog.Error("[TitleMenu] the menu message cannot be read, the built-in menu is shown: " .. tostring(keys))
  return TitleMenu.Fallback
end

return TitleMenu
