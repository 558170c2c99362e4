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

local function transformOf(obj)
  if type(obj) == "table" then return obj.view.Transform end
  return obj.Transform
end

function PoolMgr:Push(name, obj)
  local pool = self.pools[name]
  if pool == nil then pool = {}; self.pools[name] = pool end
  transformOf(obj):SetParent(rootTransform(), true)
  pool[#pool + 1] = obj
end

function PoolMgr:Pop(name, inactive)
  local pool = self.pools[name]
  if pool == nil or #pool == 0 then return nil end
  local obj = table.remove(pool)
  transformOf(obj):SetParent(nil, true)
  return obj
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
