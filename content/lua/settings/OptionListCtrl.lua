-- One setting's list of options on the settings screen, a recycling list: each row is an option, the chosen
-- one painted green. A press on a row chooses it: the setting is stored at once (and so survives a restart)
-- and every row on screen is painted again. setting is one of SettingsScreen.Settings.
local E = QuarlEngine
local ui = require("common.ui")
local OptionListCtrl = {}
OptionListCtrl.__index = OptionListCtrl

OptionListCtrl.RowHeight = 40

function OptionListCtrl.new(setting)
  return setmetatable({ setting = setting, chosen = setting.Chosen(), rows = {} }, OptionListCtrl)
end

function OptionListCtrl:OnViewBound(view) self.view = view end

function OptionListCtrl:GetChildCount() return #self.setting.options end
function OptionListCtrl:GetChildPreferredHeight(n) return OptionListCtrl.RowHeight end

function OptionListCtrl:GetChildContent(n, childCtrl)
  return { n = n, label = self.setting.options[n].label, list = self }
end

-- The rows hand themselves in as they show an option, so that a new choice reaches every one on screen.
function OptionListCtrl:Shows(row) self.rows[row] = true end

function OptionListCtrl:Choose(n)
  local option = self.setting.options[n]
  if option == nil then return end
  local ok, err = pcall(self.setting.Store, option.value)
  if not ok then
    E.EngineLog.Error("[SettingsScreen] " .. self.setting.name .. " cannot be set to " .. option.label .. ": " .. tostring(err))
    return
  end
  self.chosen = n
  for row in pairs(self.rows) do row:Paint() end
  if self.onChosen ~= nil then self.onChosen(self) end
  E.EngineLog.Info("[SettingsScreen] " .. self.setting.name .. " set to " .. option.label)
end

function OptionListCtrl:ChosenLabel()
  local option = self.setting.options[self.chosen]
  return option and option.label or ""
end

return ui.QuietHooks(OptionListCtrl)
