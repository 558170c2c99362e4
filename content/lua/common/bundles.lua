-- Loading bundles before a screen builds itself from them.
local E = QuarlEngine
local bundles = {}

-- Preloads the bundles `names` one after another, then calls `done()`. A bundle that cannot be loaded is logged
-- as "<tag> the bundle <name> cannot be loaded" and stops the chain (`done` is not called).
--
-- A cache clear gives every preload reference back, so one that runs between two preloads unloads the bundles
-- already preloaded; before `done` every bundle is looked for again and the missing ones are preloaded again
-- (three rounds at most: a clear does not come that often, so a bundle that keeps going away is logged as
-- "<tag> the bundle <name> cannot be kept loaded").
local MaxRounds = 3

function bundles.PreloadAll(names, tag, done)
  local rounds = 0
  local function round(list)
    rounds = rounds + 1
    local pending = {}
    for i, b in ipairs(list) do pending[i] = b end
    local function next()
      local name = table.remove(pending, 1)
      if name == nil then
        local missing = {}
        for _, b in ipairs(names) do
          if E.Bundle.FindLoaded(b) == nil then missing[#missing + 1] = b end
        end
        if #missing == 0 then return done() end
        if rounds >= MaxRounds then
          E.EngineLog.Error(tag .. " the bundle " .. missing[1] .. " cannot be kept loaded")
          return
        end
        return round(missing)
      end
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
  round(names)
end

return bundles
