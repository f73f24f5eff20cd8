-- The game's restart inside a session (a new language, new content): the screens go first, then
-- the framework restarts the scripts, whose entry module builds the first screen again. The
-- scripts' modules are dropped on the restart, but the objects they built stay in the scene unless
-- they are taken down here.
local Restart = {}

local E = VornEngine

-- The login screen's objects, by the names its modules give them.
local SCREENS = { LoginView = true, SettingsPanel = true, BlurCamera = true }

local restarting = false

function Restart.Now()
    if restarting then
        return
    end
    restarting = true
    -- The home screen's modules require this one through its pages, so it is looked up rather
    -- than required: when it was never loaded, no home screen is shown.
    local home = package.loaded["Game/Home/HomeScreen"]
    if type(home) == "table" and home.IsOpen() then
        home.Close()
    end
    for _, go in ipairs(E.Scenes.active:GetRootObjects()) do
        if SCREENS[go.name] then
            E.GameObject.Destroy(go)
        end
    end
    VornFramework.VornLaunchManager.Instance:RestartGame()
end

return Restart
