-- The Lua side of the core player while the sample story plays: it answers every step of the player's
-- exchange at once, fills the sentence marks (the ferry token's icon), shows the menu items the story
-- allows so far, keeps the story's flags, plays automatically where the story says so, and goes back to
-- the title once the script has ended. Each step is logged as "[Story] ...".
local E = QuarlEngine
local StoryCtrl = {}
StoryCtrl.__index = StoryCtrl

-- Settings key: the story has been played to its end once (the title's Continue opens the messages).
StoryCtrl.EndedKey = "VUVUzod_StoryEnded"
-- Seconds automatic play waits after a line has been typed and spoken: the reader's auto speed (the
-- settings screen's), read at each line.
function StoryCtrl.AutoDelay() return ReaderSettings.AutoDelay end

local function log(text) E.EngineLog.Info("[Story] " .. text) end

-- core: the core player; player: the scenario player; host: what gives frames and scene changes (the
-- scene controller), with host:After(seconds, fn) and host:StoryEnded().
function StoryCtrl.new(core, player, host)
  return setmetatable({
    core = core, player = player, host = host,
    flags = {}, auto = false, entered = {},
  }, StoryCtrl)
end

-- The view's own lifecycle calls.
function StoryCtrl:OnViewBound(view) end
function StoryCtrl:OnViewAwake() end
function StoryCtrl:OnViewEnable() end
function StoryCtrl:OnViewStart() end
function StoryCtrl:OnViewDisable() end
function StoryCtrl:OnViewDestroy() end

local function key(params) return tostring(params.scriptID) .. ":" .. tostring(params.id) end

-- A section's events: "visited_X" sets a flag, "auto_on" starts automatic play.
function StoryCtrl:OnEvent(event)
  if event == nil then return end
  local flag = event:match("^visited_(.+)$")
  if flag then self.flags[flag] = true end
  if event == "auto_on" and not self.auto then
    self.auto = true
    self.player.IsAutoPlay = true
    log("automatic play on")
    log(string.format("automatic play waits %.1f s after a line", StoryCtrl.AutoDelay()))
  end
end

function StoryCtrl:OnSectionWillStart(params)
  self:OnEvent(params.customEvent)
  local result = { condition = { visited_boathouse = self.flags.boathouse == true } }
  if params.marks ~= nil then
    -- One answer per mark; a mark that is no icon keeps what the script says (a non-table entry).
    local marks = {}
    for i, m in ipairs(params.marks) do
      if m.key == "lua_icon" then
        marks[i] = { content = "", iconPath = "znavg/skins|" .. tostring(m.value), iconScale = 1.4 }
      else
        marks[i] = false
      end
    end
    result.marks = marks
  end
  self.core:StartSection(result)
end

-- The root menu: Help Tobi until the boathouse is visited, the heron only after it.
function StoryCtrl:OnWillFilterBranches(params)
  local keep = {}
  for _, index in ipairs(params.activeBranches or {}) do
    local section = self.core.CurrentScript and self.core.CurrentScript:GetSectionByID(params.id)
    local root = section and section.RuntimeBranchRoot
    local branch = root and root.branches[index - 1]
    local name = branch and branch.branchName or ""
    local hide = (name == "help_tobi" and self.flags.boathouse) or (name == "ask_heron" and not self.flags.boathouse)
    if not hide then keep[#keep + 1] = index end
  end
  self.core:FilterBranches({ filteredBranches = keep })
end

function StoryCtrl:OnWillUpdateContent(params)
  local k = key(params)
  self.entered = {}
  log("section " .. k)
  self.core:UpdateContent({})
end

function StoryCtrl:OnBranchSelected(params)
  log("branch " .. tostring(params.branchIndex) .. " of " .. key(params))
  self.core:SelectBranch({})
end

function StoryCtrl:OnSectionWillEnd(params)
  self.core:EndSection({})
end

function StoryCtrl:OnScriptEnded()
  log("script ended")
  E.Settings.SetInt(StoryCtrl.EndedKey, 1)
  E.Settings.Save()
  self.host:StoryEnded()
end

-- Every hook is answered at once; automatic play moves on once the line is typed and spoken.
function StoryCtrl:_ViewHookCtrl(hookName, params, callback)
  callback({})
  if hookName == "HookViewEnteredSentence" or hookName == "HookViewEnteredCV" then
    local k = key(params)
    self.entered[hookName] = k
    if hookName == "HookViewEnteredSentence" and not self.toldSpeed then
      -- The reader's text speed as the typewriter has it, at the first line typed.
      local panel = self.player.Panel
      local text = panel ~= nil and panel.SentenceText or nil
      if text ~= nil then
        self.toldSpeed = true
        local speed = text.ReaderSpeed
        log(speed == math.huge and "lines type at once" or string.format("lines type at %g times the authored speed", speed))
      end
    end
    if self.auto and self.entered.HookViewEnteredSentence == k and self.entered.HookViewEnteredCV == k then
      self.host:After(StoryCtrl.AutoDelay(), function()
        local section = self.player.CurrentSection
        if section ~= nil and tostring(section.RootScript.id) .. ":" .. tostring(section.id) == k then
          self.player:GoToNextSection()
        end
      end)
    end
  end
end

-- The sample's assets come in one variant each.
function StoryCtrl:_RequestVariantAssetPaths(request) return nil end
function StoryCtrl:_SelectVariantAssetPath(params) return params.originAssetPath end

return StoryCtrl
