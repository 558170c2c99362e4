-- A small Lua pool of views and components, the table the pool manager fronts. Pooled objects are
-- moved under one inactive root so that the compiled side sees them change parent.
PoolMgr = { pools = {}, root = nil, log = {} }

local function rootTransform()
  if PoolMgr.root == nil then
    local go = QuarlEngine.SceneObject.New("PoolRoot")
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
  self.log[#self.log + 1] = "Push:" .. name .. ":" .. type(obj)
  if self.refuse then return end
  local pool = self.pools[name]
  if pool == nil then pool = {}; self.pools[name] = pool end
  transformOf(obj):SetParent(rootTransform(), true)
  pool[#pool + 1] = obj
end

function PoolMgr:Pop(name, inactive)
  self.log[#self.log + 1] = "Pop:" .. name .. ":" .. tostring(inactive)
  if self.answer ~= nil then return self.answer end
  local pool = self.pools[name]
  if pool == nil or #pool == 0 then return nil end
  local obj = table.remove(pool)
  transformOf(obj):SetParent(nil, true)
  if type(obj) == "table" then obj.csview = obj.view end
  return obj
end

function PoolMgr:ReleasePool(name)
  self.log[#self.log + 1] = "ReleasePool:" .. name
  self.pools[name] = nil
end

function PoolMgr:ReleaseAll()
  self.log[#self.log + 1] = "ReleaseAll"
  self.pools = {}
end

return PoolMgr
