-- The game's entry. The host runs this file once per Lua state, after the script bundles are registered,
-- and then calls the global Main.

local E = QuarlEngine

-- The game's own state; survives soft restarts through the persistent cache.
__ZNLGlobalPersistentCache = __ZNLGlobalPersistentCache or {}
local cache = __ZNLGlobalPersistentCache

function Main()
  require("common.PoolMgr")
  Lang = require("lang.texts")
  Lang.Use(cache.lang or "en")
  cache.launches = (cache.launches or 0) + 1
  E.EngineLog.Info("[Main] Lua game started (launch " .. cache.launches .. ", language " .. Lang.current .. ")")
end

function ZNLOnApplicationPause(paused)
  E.EngineLog.Info("[Main] application " .. (paused and "paused" or "resumed"))
end

function ZNLOnApplicationFocus(focused)
  E.EngineLog.Info("[Main] application " .. (focused and "focused" or "unfocused"))
end

function ZNLOnApplicationQuit()
  E.EngineLog.Info("[Main] application quits")
end
