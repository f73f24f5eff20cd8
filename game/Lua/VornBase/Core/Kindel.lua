-- The entry module: the framework runs it, then calls the global function Main.
-- It runs again after every restart, in the same Lua state, so it only defines functions.
local Log = require("VornBase/Core/Log")
local cjson = require("cjson")
local bit = require("bit")
local Words = require("Words")

function Main()
    Log.Info("Kindel: Main")
    local settings = cjson.decode('{"title": "Vorn demo", "flags": 5}')
    Log.Info("Kindel: " .. settings.title .. ", flags " .. bit.band(settings.flags, 4))
    Log.Info("Kindel: words " .. table.concat(Words.Split("login and play"), "|"))
    require("Game/Main").Start()
end

function DestroyGame()
    Log.Info("Kindel: DestroyGame")
end

function OnApplicationPause(paused)
    Log.Info("Kindel: pause " .. tostring(paused))
end

function OnApplicationQuit()
    Log.Info("Kindel: quit")
end
