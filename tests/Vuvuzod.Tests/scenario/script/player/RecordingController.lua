-- A controller for the core player in tests. It records every call with a deep copy of its
-- parameter table and answers each step at once or, for names marked deferred, later from a queue.
local RecordingController = {}
RecordingController.__index = RecordingController

-- Which member of the player answers each controller function.
local ANSWER_MEMBER = {
    OnSectionWillStart = "StartSection",
    OnWillFilterBranches = "FilterBranches",
    OnWillUpdateContent = "UpdateContent",
    OnBranchSelected = "SelectBranch",
    OnSectionWillEnd = "EndSection",
}

local function copy(value, seen)
    if type(value) ~= "table" then return value end
    seen = seen or {}
    if seen[value] then return seen[value] end
    local out = {}
    seen[value] = out
    for k, v in pairs(value) do out[copy(k, seen)] = copy(v, seen) end
    return out
end
RecordingController.copy = copy

function RecordingController.new(player)
    return setmetatable({
        player = player,
        calls = {},      -- { name = ..., params = copy, hook = name }
        deferred = {},   -- name -> true: answers wait in the queue
        answers = {},    -- name -> result table, or function(self, params) returning one
        queue = {},      -- pending { fn = function } answers in arrival order
        variantPaths = {},   -- origin path -> list answered by _RequestVariantAssetPaths
        variantChoice = {},  -- origin path -> path answered by _SelectVariantAssetPath
    }, RecordingController)
end

function RecordingController:record(name, params, extra)
    local entry = { name = name, params = copy(params) }
    if extra then for k, v in pairs(extra) do entry[k] = v end end
    self.calls[#self.calls + 1] = entry
    return entry
end

function RecordingController:resultFor(name, params)
    local a = self.answers[name]
    if type(a) == "function" then return a(self, params) end
    return copy(a)
end

function RecordingController:answer(name, fn)
    if self.deferred[name] then
        self.queue[#self.queue + 1] = { name = name, fn = fn }
    else
        fn()
    end
end

for name, member in pairs(ANSWER_MEMBER) do
    RecordingController[name] = function(self, params)
        self:record(name, params)
        local result = self:resultFor(name, params)
        self:answer(name, function() self.player[member](self.player, result) end)
    end
end

-- The view's own lifecycle calls are not part of the exchange.
for _, name in ipairs({ "OnViewBound", "OnViewAwake", "OnViewStart", "OnViewEnable", "OnViewDisable", "OnViewDestroy" }) do
    RecordingController[name] = function() end
end

function RecordingController:OnScriptEnded()
    self:record("OnScriptEnded", nil)
end

function RecordingController:_ViewHookCtrl(hookName, params, callback)
    self:record("_ViewHookCtrl", params, { hook = hookName })
    local result = self:resultFor("_ViewHookCtrl", params)
    self:answer("_ViewHookCtrl", function() callback(result) end)
end

function RecordingController:_RequestVariantAssetPaths(request)
    self:record("_RequestVariantAssetPaths", request)
    return self.variantPaths[request.originAssetPath]
end

function RecordingController:_SelectVariantAssetPath(params)
    self:record("_SelectVariantAssetPath", params)
    return self.variantChoice[params.originAssetPath]
end

-- Answers the oldest queued step; false when nothing waits.
function RecordingController:answerNext()
    local item = table.remove(self.queue, 1)
    if not item then return false end
    item.fn()
    return true
end

-- Answers the newest queued step first (answers in reverse order).
function RecordingController:answerLast()
    local item = table.remove(self.queue)
    if not item then return false end
    item.fn()
    return true
end

function RecordingController:flush()
    while self:answerNext() do end
end

function RecordingController:count(name)
    local n = 0
    for _, c in ipairs(self.calls) do if c.name == name then n = n + 1 end end
    return n
end

function RecordingController:last(name)
    for i = #self.calls, 1, -1 do
        if self.calls[i].name == name then return self.calls[i] end
    end
    return nil
end

function RecordingController:names(all)
    local out = {}
    for _, c in ipairs(self.calls) do
        if all or not (c.name:find("^_Request") or c.name:find("^_Select")) then out[#out + 1] = c.name end
    end
    return table.concat(out, ",")
end

-- Reader driver for whole plays: every content update is answered, then the reader advances on the
-- next step(): the next choice of `choices` on a menu, or skip-all once the choices are used up.
function RecordingController:autoplay(choices)
    self.choices = choices or {}
    self.shown = {}
    self.answers.OnWillUpdateContent = function(c, params)
        c.shown[#c.shown + 1] = params.scriptID .. ":" .. params.id
        c.pendingAdvance = params
        return {}
    end
end

function RecordingController:step()
    if self:answerNext() then return true end
    local params = self.pendingAdvance
    if not params then return false end
    self.pendingAdvance = nil
    local section = self.player.CurrentSection
    if section == nil then return false end
    if section.RuntimeType == ZNAScriptSection.SecType.Branches then
        local choice = table.remove(self.choices, 1)
        if choice == nil then return self.player:SkipAll() end
        self.player:GoToNext(choice)
    else
        self.player:GoToNext(0)
    end
    return true
end

function RecordingController:shownList()
    return table.concat(self.shown or {}, ",")
end

return RecordingController
