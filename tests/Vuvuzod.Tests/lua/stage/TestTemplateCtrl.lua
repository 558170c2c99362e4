-- A controller for the CG, comic and post-processing tests: records every call in "calls" as
-- "<object>:<function>" (with what it was given), and answers each step that gets a completion function
-- the way the global "templateMode" says: "now" (inside the call), "later" (kept in "pending" under the
-- step's name until a test finishes it), "never" (kept nowhere).
local TestTemplateCtrl = {}
TestTemplateCtrl.__index = TestTemplateCtrl
TestTemplateCtrl.__moduleName = "TestTemplateCtrl"

calls = calls or {}
pending = pending or {}
templateMode = templateMode or "now"

function TestTemplateCtrl.new(module) return setmetatable({}, module) end

function TestTemplateCtrl:OnViewBound(view) self.view = view end
function TestTemplateCtrl:OnViewAwake() end
function TestTemplateCtrl:OnViewStart() end
function TestTemplateCtrl:OnViewEnable() end
function TestTemplateCtrl:OnViewDisable() end
function TestTemplateCtrl:OnViewDestroy() end

function TestTemplateCtrl:record(what)
  calls[#calls + 1] = self.view.SceneObject.Name .. ":" .. what
end

local function answer(step, done)
  if type(done) ~= "function" then return end
  if templateMode == "now" then done()
  elseif templateMode == "later" then pending[step] = done
  end
end

-- A CG or comic is asked with the completion function alone; a post-processing effect with
-- (section, requester, params, done).
function TestTemplateCtrl:Prepare(...)
  local args = { ... }
  local n = select("#", ...)
  self:record("Prepare:" .. n)
  answer("Prepare", args[n])
end

function TestTemplateCtrl:Play() self:record("Play") end
function TestTemplateCtrl:OnEnded() self:record("OnEnded") end
function TestTemplateCtrl:OnExit() self:record("OnExit") end
function TestTemplateCtrl:OnReleased() self:record("OnReleased") end
function TestTemplateCtrl:Fastforward() self:record("Fastforward") end

function TestTemplateCtrl:Exit(section, params, done)
  self:record("Exit")
  answer("Exit", done)
end

function TestTemplateCtrl:Enter(section, params, done)
  self:record("Enter:" .. type(section) .. ":" .. type(params))
  answer("Enter", done)
end

-- The stage's post-processing controller.
function TestTemplateCtrl:Setup() self:record("Setup") end
function TestTemplateCtrl:Cleanup() self:record("Cleanup") end
function TestTemplateCtrl:PreparePostProcessings(section, requester, params)
  self:record("PreparePostProcessings:" .. type(section) .. ":" .. type(requester) .. ":" .. type(params))
end
function TestTemplateCtrl:EnterPostProcessings(section, params) self:record("EnterPostProcessings:" .. type(section)) end
function TestTemplateCtrl:ExitPostProcessings(section, params) self:record("ExitPostProcessings:" .. type(section)) end

return TestTemplateCtrl
