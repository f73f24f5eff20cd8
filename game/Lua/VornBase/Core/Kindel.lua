-- The entry module: the framework runs it, then calls the global function Main.
-- It runs again after every restart, in the same Lua state, so it only defines functions and keeps
-- what must survive a restart in module state.

-- The modules that were there before the game's own (native modules, the binding's scripts). The
-- state and its loaded modules survive a restart, so DestroyGame drops every other module: the
-- restart after a content update then requires the new code instead of reusing the old.
if KINDEL_BASE_MODULES == nil then
    KINDEL_BASE_MODULES = {}
    for name in pairs(package.loaded) do
        KINDEL_BASE_MODULES[name] = true
    end
end

local function unloadGameModules()
    for name in pairs(package.loaded) do
        if not KINDEL_BASE_MODULES[name] then
            package.loaded[name] = nil
        end
    end
end

local Log = require("VornBase/Core/Log")
local cjson = require("cjson")
local bit = require("bit")
local Words = require("Words")
local Version = require("VornBase/Core/Version")

local heartbeat
local frameListener

function Main()
    Log.Info("Kindel: Main")
    local settings = cjson.decode('{"title": "Vorn demo", "flags": 5}')
    Log.Info("Kindel: " .. settings.title .. ", flags " .. bit.band(settings.flags, 4))
    Log.Info("Kindel: words " .. table.concat(Words.Split("login and play"), "|"))
    local major, minor, patch = Version.Parse(VornFramework.GameSettings.GetVersion())
    Log.Info(string.format("Kindel: version %d.%d.%d, screen %dx%d", major, minor, patch,
        VornEngine.DeviceScreen.width, VornEngine.DeviceScreen.height))

    -- A frame routine: three beats, a second apart, on the engine's clock.
    heartbeat = FrameRoutine.Start(function()
        for beat = 1, 3 do
            FrameRoutine.WaitSeconds(1)
            Log.Info("Kindel: heartbeat " .. beat .. " at frame " .. VornEngine.GameTime.frameCount)
        end
    end)

    -- A per-frame listener that reports once, at the sixtieth frame it sees, and then leaves.
    local frames = 0
    frameListener = FrameEvents.frame:Add(function(deltaTime)
        frames = frames + 1
        if frames == 60 then
            Log.Info(string.format("Kindel: 60 frames, last one %.3f s", deltaTime))
            FrameEvents.frame:Remove(frameListener)
            frameListener = nil
        end
    end)

    require("Game/Main").Start()
end

function DestroyGame()
    Log.Info("Kindel: DestroyGame")
    unloadGameModules()
    if heartbeat ~= nil then
        FrameRoutine.Stop(heartbeat)
        heartbeat = nil
    end
    if frameListener ~= nil then
        FrameEvents.frame:Remove(frameListener)
        frameListener = nil
    end
end

-- The editor's live reload calls this once it has put the changed modules in place: the names it
-- reloaded, the asset paths whose sources changed and the replaced module tables by name.
function OnReload(modules, assets, previous)
    Log.Info("Kindel: reload of " .. #modules .. " modules and " .. #assets .. " assets")
    require("Game/Main").Reload(previous)
end

function OnApplicationPause(paused)
    Log.Info("Kindel: pause " .. tostring(paused))
end

function OnApplicationQuit()
    Log.Info("Kindel: quit")
end
