namespace Quarl.Lua.Beats;

// Lua halves of the looper and the task runner.
internal static class LuaBeatScript
{
    // Returns the three beat tables and the function that fires one of them.
    public const string Looper = """
local function newbeat(name)
  local beat = { name = name, list = {}, firing = false, dirty = false }
  function beat:Add(fn, obj)
    if type(fn) ~= "function" then error(name .. ":Add expects a function", 2) end
    local l = self.list
    l[#l + 1] = { fn = fn, obj = obj }
  end
  function beat:Remove(fn, obj)
    local l = self.list
    for i = 1, #l do
      local e = l[i]
      if not e.dead and e.fn == fn and e.obj == obj then
        e.dead = true
        if self.firing then self.dirty = true else table.remove(l, i) end
        return true
      end
    end
    return false
  end
  function beat:Count()
    local n = 0
    for i = 1, #self.list do if not self.list[i].dead then n = n + 1 end end
    return n
  end
  function beat:Clear()
    for _, e in ipairs(self.list) do e.dead = true end
    self.list = {}
  end
  return beat
end

local pcall, concat = pcall, table.concat
-- Handlers added while a beat fires run from the next beat; removed ones stop at once. One
-- failing handler does not keep the others from running; the errors come back as one text.
local function fire(beat, a, b)
  beat.firing = true
  local l = beat.list
  local errors
  for i = 1, #l do
    local e = l[i]
    if not e.dead then
      local ok, err
      if e.obj ~= nil then ok, err = pcall(e.fn, e.obj, a, b) else ok, err = pcall(e.fn, a, b) end
      if not ok then errors = errors or {} errors[#errors + 1] = tostring(err) end
    end
  end
  beat.firing = false
  if beat.dirty then
    beat.dirty = false
    local kept = {}
    for i = 1, #l do if not l[i].dead then kept[#kept + 1] = l[i] end end
    for i = #l, 1, -1 do l[i] = nil end
    for i = 1, #kept do l[i] = kept[i] end
  end
  if errors then return concat(errors, "\n") end
  return nil
end

UpdateBeat = newbeat("UpdateBeat")
LateUpdateBeat = newbeat("LateUpdateBeat")
FixedUpdateBeat = newbeat("FixedUpdateBeat")
return UpdateBeat, LateUpdateBeat, FixedUpdateBeat, fire
""";

    // Receives the C# start and stop functions; returns the resume helper.
    public const string Tasks = """
local start_cs, stop_cs = ...
local yield, running, create, resume, status = coroutine.yield, coroutine.running, coroutine.create, coroutine.resume, coroutine.status
local traceback, tostring = debug.traceback, tostring

local function inside(name)
  if running() == nil then error(name .. " must be called inside a coroutine started by StartCoroutine", 3) end
end

function WaitForSeconds(seconds)
  inside("WaitForSeconds")
  return yield(1, tonumber(seconds) or 0)
end
function WaitForFixedUpdate()
  inside("WaitForFixedUpdate")
  return yield(2)
end
function WaitForEndOfFrame()
  inside("WaitForEndOfFrame")
  return yield(3)
end
function Yield(value)
  inside("Yield")
  return yield(4, value)
end
function StartCoroutine(f, ...)
  if type(f) ~= "function" then error("StartCoroutine expects a function", 2) end
  local co = create(f)
  start_cs(co, ...)
  return co
end
function StopCoroutine(co)
  if co ~= nil then stop_cs(co) end
end

-- Resumes a task: -1 and the traceback on error, 0 when it ended, else the wait kind and its value.
return function(co, ...)
  local ok, kind, value = resume(co, ...)
  if not ok then return -1, traceback(co, tostring(kind)) end
  if status(co) == "dead" then return 0, nil end
  if type(kind) ~= "number" then return 4, nil end
  return kind, value
end
""";
}
