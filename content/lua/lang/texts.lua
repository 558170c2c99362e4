-- The language table of the game's screens: one table of texts per language, picked by Use.
local Lang = { current = "en" }

local tables = {
  en = {
    title = "VUVUzod",
    subtitle = "A story in the reeds",
    start = "Start",
    continue = "Continue",
    settings = "Settings",
    credits = "Credits",
    records = "Records",
    version = "Version",
  },
  cn = {
    title = "VUVUzod",
    subtitle = "芦苇间的故事",
    start = "开始",
    continue = "继续",
    settings = "设置",
    credits = "制作人员",
    records = "记录",
    version = "版本",
  },
}

function Lang.Use(code)
  if tables[code] == nil then code = "en" end
  Lang.current = code
end

-- The text of a key in the current language; an unknown key answers itself.
function Lang.Get(key)
  return tables[Lang.current][key] or tables.en[key] or key
end

return Lang
