-- The pool of views and components that the compiled pool manager fronts: pooled objects wait under
-- one inactive root, by pool name.
local E = QuarlEngine
PoolMgr = { pools = {}, root = nil }

local function rootTransform()
  if PoolMgr.root == nil or E.IsNull(PoolMgr.root) then
    local go = E.SceneObject.New("#PoolRoot")
    go:SetActive(false)
    PoolMgr.root = go
  end
  return PoolMgr.root.Transform
end

-- A view travels as its controller table; objects that were destroyed meanwhile have no transform.
local function transformOf(obj)
  local o = obj
  if type(obj) == "table" then o = obj.csview or obj.view end
  if o == nil or E.IsNull(o) then return nil end
  return o.Transform
end

function PoolMgr:Push(name, obj)
  local pool = self.pools[name]
  if pool == nil then pool = {}; self.pools[name] = pool end
  local t = transformOf(obj)
  if t == nil then return end
  t:SetParent(rootTransform(), true)
  pool[#pool + 1] = obj
end

-- Objects come back in their scene at the top level; asked for inactive, they come back switched off
-- (before they leave the inactive root, so they never wake on the way). A view's controller names its
-- view as "csview" for the compiled side.
function PoolMgr:Pop(name, inactive)
  local pool = self.pools[name]
  if pool == nil then return nil end
  while #pool > 0 do
    local obj = table.remove(pool)
    local t = transformOf(obj)
    if t ~= nil then
      if inactive then t.SceneObject:SetActive(false) end
      t:SetParent(nil, true)
      if type(obj) == "table" and obj.csview == nil then obj.csview = obj.view end
      return obj
    end
  end
  return nil
end

function PoolMgr:ReleasePool(name)
  local pool = self.pools[name]
  if pool == nil then return end
  for _, obj in ipairs(pool) do
    local t = transformOf(obj)
    if not E.IsNull(t) then E.EngineObject.Destroy(t.SceneObject) end
  end
  self.pools[name] = nil
end

function PoolMgr:ReleaseAll()
  for name in pairs(self.pools) do self:ReleasePool(name) end
  self.pools = {}
end

return PoolMgr
