-- Loading bundles before a screen builds itself from them.
local E = QuarlEngine
local bundles = {}

-- Preloads the bundles `names` one after another, then calls `done()`. A bundle that cannot be loaded is logged
-- as "<tag> the bundle <name> cannot be loaded" and stops the chain (`done` is not called).
function bundles.PreloadAll(names, tag, done)
  local pending = {}
  for i, b in ipairs(names) do pending[i] = b end
  local function next()
    local name = table.remove(pending, 1)
    if name == nil then return done() end
    LuaHelper.PreloadAssetBundle(name, function(ok)
      if not ok or E.Bundle.FindLoaded(name) == nil then
        E.EngineLog.Error(tag .. " the bundle " .. name .. " cannot be loaded")
        return
      end
      next()
    end)
  end
  next()
end

return bundles
