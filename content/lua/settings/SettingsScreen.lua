-- The settings screen, opened from the title's Settings: the reader's five settings side by side, each a
-- recycling list of its options (the music, voice and effects volumes, the text speed and the auto speed).
-- A choice is stored at once in the client's settings store (ReaderSettings), where the sound channels, the
-- typewriter and automatic play read it. Records opens the records of the story; Back returns to the title.
local E = QuarlEngine
local P = require("settings.ScreenParts")
local OptionListCtrl = require("settings.OptionListCtrl")
local SettingsScreen = {}

-- The template every option row is cloned from; its recycled rows wait in the pool of this name.
SettingsScreen.RowTemplate = "Option"

local function volumes()
  local options = {}
  for i = 10, 0, -1 do
    options[#options + 1] = { label = i == 0 and "Off" or (i * 10) .. "%", value = i / 10 }
  end
  return options
end

-- names is a list of ReaderSettings (an array, indexed from 0); an option's value is its index there.
local function named(names)
  local options = {}
  for i = 0, names.Length - 1 do options[i + 1] = { label = names[i], value = i } end
  return options
end

-- The option nearest to value (volumes may have been stored between the steps the screen offers).
local function nearest(options, value)
  local best, gap = 1, math.huge
  for i, o in ipairs(options) do
    local d = math.abs(o.value - value)
    if d < gap then best, gap = i, d end
  end
  return best
end

-- Each setting: its name in the log, its heading, its options, which one is chosen, and how a value is stored.
local function setting(name, heading, options, get, set)
  return {
    name = name, heading = heading, options = options,
    Chosen = function() return nearest(options, get()) end,
    Store = set,
  }
end

function SettingsScreen.Settings()
  local R = ReaderSettings
  return {
    setting("music", "Music", volumes(), function() return R.BGMVolume end, function(v) R.BGMVolume = v end),
    setting("voices", "Voices", volumes(), function() return R.VoiceVolume end, function(v) R.VoiceVolume = v end),
    setting("effects", "Effects", volumes(), function() return R.EffectsVolume end, function(v) R.EffectsVolume = v end),
    setting("text speed", "Text speed", named(R.TextSpeedOptions()), function() return R.TextSpeed end, function(v) R.TextSpeed = v end),
    setting("auto speed", "Auto speed", named(R.AutoSpeedOptions()), function() return R.AutoSpeed end, function(v) R.AutoSpeed = v end),
  }
end

local function rowTemplate(holder)
  local go, rt = P.Place(holder, SettingsScreen.RowTemplate, 0, 0, 206, OptionListCtrl.RowHeight)
  local view = go:AddComponent(typeof(ZNLRecyclableChildView))
  view.m_autoLoadLuaModulePath = "settings.OptionRowView"
  local chip = P.Image(rt, "Chip", P.paper, 0, 0, 206, OptionListCtrl.RowHeight, true)
  local button = chip.SceneObject:AddComponent(typeof(E.Button))
  -- The chip keeps its colour under the pointer and darkens only while pressed.
  local colors = button.Colors
  colors.Highlighted = colors.Normal
  button.Colors = colors
  P.Text(rt, "Label", "", 19, P.ink, 0, 0, 206, OptionListCtrl.RowHeight, E.TextAlignment.MiddleCenter)
  return view
end

-- Window layout of the five cards (pixels from the top-left), for the screen and the window test.
SettingsScreen.CardLeft, SettingsScreen.CardTop, SettingsScreen.CardWidth, SettingsScreen.CardStep = 30, 96, 230, 246
SettingsScreen.CardHeight, SettingsScreen.ListTop, SettingsScreen.RowStep = 540, 92, 46

local function card(parent, s, x, template)
  local S = SettingsScreen
  local img, rt = P.Image(parent, s.heading, P.paper, x, S.CardTop, S.CardWidth, S.CardHeight)
  require("view.TitleArt").Paint(img, "title_card", true)
  P.Text(rt, "Heading", s.heading, 24, P.ink, 16, 14, S.CardWidth - 32, 34)
  local now = P.Text(rt, "Now", "", 16, P.muted, 16, 50, S.CardWidth - 32, 26)
  local group, go = P.Recycler(rt, 12, S.ListTop, S.CardWidth - 24, S.CardHeight - S.ListTop - 12, ZNLVerticalLayoutGroup, template)
  group.spacing = S.RowStep - OptionListCtrl.RowHeight
  local ctrl = OptionListCtrl.new(s)
  local function show() now.Value = "now: " .. ctrl:ChosenLabel() end
  ctrl.onChosen = show
  show()
  group:InitCtrl(ctrl, "settings.OptionListCtrl")
  go:SetActive(true)
  return ctrl
end

function SettingsScreen.Open(title)
  local root, rt = P.Screen("SettingsScreen", title, 0.45, Lang.Get("settings"), "Kept for the next time you play")

  local template = rowTemplate(P.Templates(rt))
  local lists, shown = {}, {}
  for i, s in ipairs(SettingsScreen.Settings()) do
    lists[i] = card(rt, s, SettingsScreen.CardLeft + (i - 1) * SettingsScreen.CardStep, template)
    shown[i] = s.name .. " " .. lists[i]:ChosenLabel()
  end

  local screen = { root = root, lists = lists, title = title }
  local back = P.Button(rt, "Back", "Back", 30, 656, 160, 48)
  local records = P.Button(rt, "Records", Lang.Get("records"), 210, 656, 200, 48)
  local view = root:AddComponent(typeof(ZNLView))
  view:AddClick(back, SettingsScreen.Close, screen)
  view:AddClick(records, SettingsScreen.OpenRecords, screen)

  E.EngineLog.Info("[SettingsScreen] opened: " .. table.concat(shown, ", "))
  return screen
end

-- Click bindings call with (target, control): the target is the screen.
function SettingsScreen.OpenRecords(screen, btn)
  screen.root:SetActive(false)
  require("settings.RecordsScreen").Open(screen)
end

function SettingsScreen.Close(screen, btn)
  P.Close(screen.root, screen.title, { SettingsScreen.RowTemplate })
  E.EngineLog.Info("[SettingsScreen] closed")
end

return SettingsScreen
