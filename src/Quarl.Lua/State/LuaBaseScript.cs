/*
 * Holds a Lua chunk as text; it takes the error marker as its one argument and returns the table H
 * of helpers. A C# function reports failure by returning that marker and a message, and the
 * closures built here compare the first result with the marker and raise the message at the
 * caller's level. H.bindtype ties the helpers together: it wraps the functions, builds the
 * metatable and class table, and records the merged member table in membersOf under its methods
 * table. H.addmethod must get that same methods table, or the two lookups drift apart. Running the
 * chunk also replaces coroutine, debug and newproxy functions, so code that saved them earlier
 * keeps the unguarded ones.
 */
namespace Quarl.Lua;

// The Lua half of the layer: raising errors handed back by C# functions, protected table access,
// the member lookup of bound types, and the value types that travel as plain tables.
internal static class LuaBaseScript
{
    /// <summary>
    /// The leading "=" makes Lua use the rest of a chunk name as it stands, so a position in this
    /// chunk would read "[quarl base]:" and a line number instead of quoting the first line of the
    /// source. The closures mostly raise with error(e, 2), or level 3 in pass, so that a failure
    /// names the calling script's line and not this chunk. The small chunks made with loadstring in
    /// the source have names of the same form. One of them, "=[quarl coroutine]", is compared
    /// without its "=" in LuaErrors.Where, so its text there and here must change together.
    /// </summary>
    public const string ChunkName = "=[quarl base]";

    // Receives the error marker (a light userdata no other value equals) and returns the helpers.
    public const string Source = """
local E = ...
local error, tostring, type, select, rawget, rawset, setmetatable, getmetatable =
      error, tostring, type, select, rawget, rawset, setmetatable, getmetatable
local traceback = debug.traceback
local H = {}

function H.traceback(e)
  if type(e) ~= "string" then e = tostring(e) end
  return traceback(e, 2)
end

-- One result at most: the common case, without a second call.
function H.wrap1(f)
  return function(...)
    local r, e = f(...)
    if r == E then error(e, 2) end
    return r
  end
end

-- Any number of results (out and ref arguments). The wrapper's frame is a tail call, so the
-- caller is level 3 as seen from pass.
local function pass(r, ...)
  if r == E then error((...), 3) end
  return r, ...
end
function H.wrapn(f)
  return function(...) return pass(f(...)) end
end

-- Fixed arity: cheaper than a vararg function. Used for groups whose overloads all take the
-- same number of arguments; missing arguments arrive as nil and fail their conversion.
local fixed = {}
function H.wrapk(f, k)
  local make = fixed[k]
  if make == nil then
    local names = {}
    for i = 1, k do names[i] = "a" .. i end
    local list = table.concat(names, ", ")
    make = assert(loadstring("local f, E, error = ... return function(" .. list .. ") local r, e = f(" .. list ..
      ") if r == E then error(e, 2) end return r end", "=[quarl wrapper]"))
    fixed[k] = make
  end
  return make(f, E, error)
end

-- shape: false = no wrapper (the function raises its own errors), true = any number of results,
-- a number = fixed argument count, nil = one result.
local function wrapshape(f, shape)
  if shape == false then return f end
  if shape == true then return H.wrapn(f) end
  if type(shape) == "number" then return H.wrapk(f, shape) end
  return H.wrap1(f)
end
H.wrapshape = wrapshape

function H.get(t, k) return t[k] end
H.next = next
function H.set(t, k, v) t[k] = v end
function H.collect() collectgarbage("collect") end
H.cache = setmetatable({}, {__mode = "v"})

function H.index(methods, getters, get, indexer)
  return function(o, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then
      local r, e = get(o, g)
      if r == E then error(e, 2) end
      return r
    end
    if indexer ~= nil and k ~= nil then
      local r, e = indexer(o, k)
      if r == E then error(e, 2) end
      return r
    end
    return nil
  end
end

function H.newindex(setters, set, indexer, typeName, getters)
  return function(o, k, v)
    local s = setters[k]
    if s ~= nil then
      local r, e = set(o, s, v)
      if r == E then error(e, 2) end
      return
    end
    if getters[k] ~= nil then error("'" .. tostring(k) .. "' of " .. typeName .. " is read-only", 2) end
    if indexer ~= nil and k ~= nil then
      local r, e = indexer(o, k, v)
      if r == E then error(e, 2) end
      return
    end
    error("cannot set '" .. tostring(k) .. "' on " .. typeName, 2)
  end
end

-- Class tables: statics, constructor through call.
function H.classmeta(methods, getters, get, setters, set, ctor, typeName)
  local mt = {}
  mt.__index = H.index(methods, getters, get, nil)
  mt.__newindex = function(t, k, v)
    local s = setters[k]
    if s ~= nil then
      local r, e = set(t, s, v)
      if r == E then error(e, 2) end
      return
    end
    if getters[k] ~= nil then error("'" .. tostring(k) .. "' of " .. typeName .. " is read-only", 2) end
    rawset(t, k, v)
  end
  if ctor ~= nil then
    mt.__call = function(_, ...) return ctor(...) end
  end
  mt.__tostring = function() return typeName end
  return mt
end

-- Value types cross as tables with these metatables; C# reads the fields raw.
local function vecclass(name, fields)
  local cls = {}
  cls.__index = cls
  cls.__name = name
  local n = #fields
  cls.New = function(...)
    local v = {}
    for i = 1, n do v[fields[i]] = select(i, ...) or 0 end
    return setmetatable(v, cls)
  end
  cls.__tostring = function(v)
    local parts = {}
    for i = 1, n do parts[i] = tostring(rawget(v, fields[i])) end
    return name .. "(" .. table.concat(parts, ", ") .. ")"
  end
  cls.__eq = function(a, b)
    for i = 1, n do if rawget(a, fields[i]) ~= rawget(b, fields[i]) then return false end end
    return true
  end
  return cls
end
local function arith(cls, fields)
  local n = #fields
  cls.__add = function(a, b) local v = {} for i = 1, n do local f = fields[i] v[f] = a[f] + b[f] end return setmetatable(v, cls) end
  cls.__sub = function(a, b) local v = {} for i = 1, n do local f = fields[i] v[f] = a[f] - b[f] end return setmetatable(v, cls) end
  cls.__unm = function(a) local v = {} for i = 1, n do local f = fields[i] v[f] = -a[f] end return setmetatable(v, cls) end
  cls.__mul = function(a, b)
    if type(a) == "number" then a, b = b, a end
    local v = {}
    if type(b) == "number" then for i = 1, n do local f = fields[i] v[f] = a[f] * b end
    else for i = 1, n do local f = fields[i] v[f] = a[f] * b[f] end end
    return setmetatable(v, cls)
  end
  cls.__div = function(a, b) local v = {} for i = 1, n do local f = fields[i] v[f] = a[f] / b end return setmetatable(v, cls) end
  cls.Dot = function(a, b) local s = 0 for i = 1, n do local f = fields[i] s = s + a[f] * b[f] end return s end
  cls.Magnitude = function(a) return math.sqrt(cls.Dot(a, a)) end
end

-- coroutine.create and coroutine.wrap take Lua functions only, and a C# function is a C function
-- behind a native frame but a Lua function behind a wrapper. So that both modes take it alike, a C
-- function becomes the body of a coroutine through a Lua function that calls it. That function has
-- a chunk of its own, which the native frames leave out of an error's position as the wrapper's
-- error(message, 2) does, so the messages agree too.
do
  local create, wrap, pcall, type, error = coroutine.create, coroutine.wrap, pcall, type, error
  local body = assert(loadstring("local f = ... return function(...) return f(...) end", "=[quarl coroutine]"))
  local function taking(start, name)
    local wrong = "bad argument #1 to '" .. name .. "' (Lua function expected)"
    return function(f)
      if type(f) ~= "function" then error(wrong, 2) end
      local ok, r = pcall(start, f)
      if ok then return r end
      return start(body(f))
    end
  end
  coroutine.create = taking(create, "create")
  coroutine.wrap = taking(wrap, "wrap")
end

H.Vector2 = vecclass("Vector2", {"x", "y"}); arith(H.Vector2, {"x", "y"})
H.Vector3 = vecclass("Vector3", {"x", "y", "z"}); arith(H.Vector3, {"x", "y", "z"})
H.Vector4 = vecclass("Vector4", {"x", "y", "z", "w"}); arith(H.Vector4, {"x", "y", "z", "w"})
H.Quaternion = vecclass("Quaternion", {"x", "y", "z", "w"})
H.Quaternion.Identity = function() return H.Quaternion.New(0, 0, 0, 1) end
H.Color = vecclass("Color", {"r", "g", "b", "a"}); arith(H.Color, {"r", "g", "b", "a"})
H.Rect = vecclass("Rect", {"x", "y", "width", "height"})
do
  local newColor = H.Color.New
  H.Color.New = function(r, g, b, a) local c = newColor(r, g, b, a) if a == nil then c.a = 1 end return c end
end

-- For the native __index: one table of every instance member name, a method's function or a
-- property's getter id (methods win over properties of the same name, as in H.index).
local membersOf = setmetatable({}, {__mode = "k"})
local function members(methods, getters)
  local m = {}
  for k, g in pairs(getters) do m[k] = g end
  for k, f in pairs(methods) do m[k] = f end
  membersOf[methods] = m
  return m
end

-- What getmetatable gives for a bound type's objects: their metatable to read, never to write. A
-- write could put a Lua function in place of the finalizer that frees the object's slot, and that
-- function would run unprotected inside whatever allocation steps the collector, C# pushes included.
local function readonly(mt, name)
  return setmetatable({}, {
    __metatable = false,
    __index = mt,
    __newindex = function() error("the metatable of " .. name .. " cannot be changed", 2) end,
  })
end

-- Builds the metatable of a bound type's objects and its class table, and publishes the class.
function H.bindtype(name, ns, typeid, im, imulti, igetters, isetters, sm, smulti, sgetters, ssetters,
                    consts, get, set, indexer, gc, tostr, eq, ctor)
  local methods = {}
  for k, f in pairs(im) do methods[k] = wrapshape(f, imulti[k]) end
  local statics = {}
  for k, f in pairs(sm) do statics[k] = wrapshape(f, smulti[k]) end
  local mt = { __name = name, __gc = gc, __tostring = H.wrap1(tostr), __eq = H.wrap1(eq) }
  if next(igetters) == nil and indexer == nil then
    mt.__index = methods  -- nothing but methods: a plain table lookup
  else
    mt.__index = H.index(methods, igetters, get, indexer)
  end
  mt.__newindex = H.newindex(isetters, set, indexer, name, igetters)
  mt.__metatable = readonly(mt, name)
  local cls = {}
  for k, v in pairs(consts) do cls[k] = v end
  cls.__typeid = typeid
  local wctor = ctor and H.wrap1(ctor)
  if wctor ~= nil and statics.New == nil then statics.New = wctor end
  setmetatable(cls, H.classmeta(statics, sgetters, get, ssetters, set, wctor, name))
  if ns ~= nil then
    local t = _G
    if ns ~= "" then
      for part in string.gmatch(ns, "[^%.]+") do
        local nxt = rawget(t, part)
        if nxt == nil then nxt = {} rawset(t, part, nxt) end
        t = nxt
      end
    end
    rawset(t, name, cls)
  end
  return mt, cls, methods, members(methods, igetters)
end

-- Adds one C# function to a methods table (extension methods arrive after their type).
function H.addmethod(methods, name, f, shape)
  methods[name] = wrapshape(f, shape)
  local m = membersOf[methods]
  if m ~= nil then m[name] = methods[name] end
end

-- A finalizer can run inside any allocation, also one made by C# while it serves Lua, and an error
-- raised there would unwind the C# frame. The only finalizers Lua code can write are the __gc of
-- newproxy metatables: they run protected, and their errors are reported instead of raised.
-- Lua reads __gc raw from the metatable when it finalizes, so the metatable itself never reaches
-- Lua code: getmetatable(p) gives a front whose every write passes through the guard (a second
-- assignment, or rawset, would otherwise store an unprotected finalizer).
H.finalizererror = function(e) end
function H.setfinalizerreport(f) H.finalizererror = f end
do
  local rawnewproxy, pcall, rawset, rawget = newproxy, pcall, rawset, rawget
  local function protect(f)
    return function(u)
      local ok, e = pcall(f, u)
      if not ok then pcall(H.finalizererror, e) end
    end
  end
  local function front(mt)
    local gc
    return setmetatable({}, {
      __metatable = false,
      __index = function(_, k)
        if k == "__gc" then return gc end
        return rawget(mt, k)
      end,
      __newindex = function(_, k, v)
        if k == "__gc" then
          gc = v
          if v ~= nil then v = protect(v) end
        end
        rawset(mt, k, v)
      end,
    })
  end
  -- The debug library would reach past __metatable: its getter honours it as getmetatable does, and
  -- its setter leaves userdata alone, so neither can hand one a finalizer that runs unprotected.
  local rawdebugsetmetatable = debug.setmetatable
  debug.getmetatable = getmetatable
  debug.setmetatable = function(o, m)
    if type(o) == "userdata" then error("the metatable of a userdata cannot be changed from Lua", 2) end
    return rawdebugsetmetatable(o, m)
  end
  if rawnewproxy ~= nil then
    newproxy = function(m)
      local p = rawnewproxy(m)
      if m == true then
        local mt = getmetatable(p)
        rawset(mt, "__metatable", front(mt))
      end
      return p
    end
  end
end

return H
""";
}
