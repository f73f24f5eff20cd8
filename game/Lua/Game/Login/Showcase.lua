-- What the login screen shows of the renderer: sparkles of UI particles around the logo, a
-- settings panel that opens over the screen with the screen blurred behind it, and a share button
-- that captures the screen without the log panel, stamps the demo banner in a corner, scales the
-- picture to 540 pixels wide, saves it as a PNG in the persistent data folder and uploads it to the
-- demo server's object store (Game/Services/Share).
--
-- A run without a pointer (a screenshot run) names what to do in the environment variable
-- VORN_DEMO once the screen is shown: "settings" opens the panel, "share" presses share, and
-- "settings,share" does both. A run that asks for the home screen ("home") shares that instead.
local Log = require("VornBase/Core/Log")
local Backdrop = require("Game/UI/Backdrop")
local Layout = require("Game/UI/Layout")
local LanguagePicker = require("Game/Login/LanguagePicker")
local Share = require("Game/Services/Share")
local Sound = require("Game/Audio/Sound")
local Widgets = require("Game/UI/Widgets")

local Showcase = {}

local E = VornEngine
local v2, place = Layout.v2, Layout.place
local F = VornFramework

local SPARKLES = "UI/Login/Sparkles"

local view = nil
local font = nil
local banner = nil
local settings = nil
local shareButton = nil

-- The login screen's controls in the body text's font, the way the settings rows take them.
local function button(name, parent, text, anchor, position, size, onClick)
    return (Widgets.Button(name, parent, font, text, anchor, position, size, onClick))
end

local function addSparkles(logo, template)
    local sparkles = E.GameObject.Clone(template, logo.transform)
    -- As wide as the logo's row, whatever the template says.
    F.ParticleUtility.SetParticleScaleX(sparkles, 200)
end

function Showcase.CloseSettings()
    if settings == nil then
        return
    end
    Backdrop.Clear(settings.backdrop)
    E.GameObject.Destroy(settings.root)
    settings = nil
    Log.Info("Showcase: the settings panel is closed")
end

-- The login screen moves into a camera whose picture is blurred; the panel is an overlay above it.
function Showcase.OpenSettings()
    if settings ~= nil or view == nil then
        return
    end
    local backdrop = Backdrop.Blur(view, "BlurCamera")

    local root = Layout.overlay("SettingsPanel", 20)
    local shade = place("Shade", root.transform, v2(0, 0), v2(1, 1), v2(0, 0), v2(0, 0))
    shade:AddComponent(typeof(E.Image)).color = Color.New(0.05, 0.02, 0.12, 0.3)
    local window, windowRect = place("Window", root.transform, v2(0.5, 0.5), v2(0.5, 0.5), v2(0, 80), v2(820, 760))
    window:AddComponent(typeof(E.Image)).color = Color.New(0.1, 0.1, 0.2, 0.92)
    local title = place("Title", windowRect, v2(0, 1), v2(1, 1), v2(0, -80), v2(0, 100))
    Widgets.Caption(title.transform, font, "Settings", 64)
    local rows = Sound.AddSettingsRows(windowRect, font, -200)
    LanguagePicker.AddRow(windowRect, button, -200 - rows)
    require("Game/Login/Reminder").AddRow(windowRect, { button = button }, -285 - rows)
    button("Close", windowRect, "Close", v2(0.5, 0), v2(0, 100), v2(360, 110), Showcase.CloseSettings)
    settings = { root = root, backdrop = backdrop }
    Log.Info("Showcase: the settings panel is open over the blurred screen")
end

function Showcase.Share()
    Share.Screen("Showcase", "LoginScreen", banner, shareButton)
end

local function runAsked()
    local asked = os.getenv("VORN_DEMO") or ""
    if string.find(asked, "settings", 1, true) then
        Showcase.OpenSettings()
    end
    if string.find(asked, "share", 1, true) and not string.find(asked, "home", 1, true) then
        -- A few frames first, so the sparkles and the blur are in the picture.
        FrameRoutine.Start(function()
            FrameRoutine.WaitSeconds(0.5)
            Showcase.Share()
        end, "share")
    end
end

-- Adds the showcase to the login view once it is built: parts are the view's named objects.
function Showcase.Attach(loginView, parts)
    view = loginView
    -- The body text's font: the title's may be a language's display face.
    font = parts.Status:FindComponent(typeof(E.Text)).font
    local safe = parts.Logo.transform.parent
    -- Beside the logo, clear of the top of the safe area (where the notch can be).
    shareButton = button("Share", safe, "Share", v2(0, 1), v2(150, -120), v2(240, 90), Showcase.Share)
    button("Settings", safe, "Settings", v2(1, 1), v2(-150, -120), v2(240, 90), Showcase.OpenSettings)
    local assets = F.AssetManager.Instance
    assets:LoadPrefab(SPARKLES, function(templates)
        if templates[1] ~= nil and E.GameObject.IsAlive(parts.Logo) then
            addSparkles(parts.Logo, templates[1])
        end
        Share.LoadBanner(function(texture)
            banner = texture
            runAsked()
        end)
    end)
end

return Showcase
