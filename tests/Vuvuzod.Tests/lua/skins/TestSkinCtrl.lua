-- A skin controller for the tests: records every call in "calls" and answers each step the way the
-- global "skinMode" says: "now" (inside the call), "later" (kept in "pending" until a test finishes it),
-- "twice" (answers two times), "never" (keeps nothing), "fail" (raises a Lua error).
local TestSkinCtrl = {}
TestSkinCtrl.__index = TestSkinCtrl
TestSkinCtrl.__moduleName = "TestSkinCtrl"

calls = calls or {}
pending = pending or {}
skinMode = skinMode or "now"
skinState = skinState or 0
blocking = blocking

local function record(s) calls[#calls + 1] = s end

function TestSkinCtrl.new(module)
  return setmetatable({}, module)
end

function TestSkinCtrl:OnViewBound(view) self.view = view end
function TestSkinCtrl:OnViewAwake() end
function TestSkinCtrl:OnViewStart() end
function TestSkinCtrl:OnViewEnable() end
function TestSkinCtrl:OnViewDisable() end
function TestSkinCtrl:OnViewDestroy() end

local function answer(self, step, ended)
  if skinMode == "fail" then error("skin step failed") end
  if skinMode == "now" then ended(self.view)
  elseif skinMode == "twice" then ended(self.view); ended(self.view)
  elseif skinMode == "later" then pending[step] = function() ended(self.view) end
  end
end

function TestSkinCtrl:PrepareSkin(requester, params, ended)
  local asked = requester ~= nil and requester:Invoke("CNF_Number_Speed", nil) or "none"
  record(self.view.SceneObject.Name .. ":PrepareSkin:" .. type(params) .. ":" .. tostring(asked))
  answer(self, "PrepareSkin", ended)
end

function TestSkinCtrl:EnterSkin(fastforward, speed, ended)
  record(self.view.SceneObject.Name .. ":EnterSkin:" .. tostring(fastforward) .. ":" .. speed)
  answer(self, "EnterSkin", ended)
end

function TestSkinCtrl:ExitSkin(fastforward, speed, ended)
  record(self.view.SceneObject.Name .. ":ExitSkin:" .. tostring(fastforward) .. ":" .. speed)
  answer(self, "ExitSkin", ended)
end

function TestSkinCtrl:GetSkinState()
  local s = skinState
  if type(skinState) == "table" then s = table.remove(skinState, 1) end
  return s
end

function TestSkinCtrl:Setup() record(self.view.SceneObject.Name .. ":Setup") end
function TestSkinCtrl:Cleanup() record(self.view.SceneObject.Name .. ":Cleanup") end
function TestSkinCtrl:IsBlocking() return blocking end

return TestSkinCtrl
