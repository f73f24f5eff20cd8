-- A tagged print, so the demo's script lines are easy to find in the engine log.
local Log = {}

function Log.Info(text)
    print("[Lua] " .. tostring(text))
end

return Log
