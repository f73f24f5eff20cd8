-- The language row of the settings panel: the game's five languages, each named in its own
-- language so that a player who cannot read the current one still finds theirs. Choosing another
-- keeps it for the next launches and restarts the game in it.
--
-- A run without a pointer chooses through the environment variable VORN_DEMO: "language=German"
-- chooses German once the row is shown (with "settings" in it as well, so the login screen's panel
-- opens, or "home:Settings" for the home screen's settings page).
local Log = require("VornBase/Core/Log")
local Restart = require("Game/Restart")

local LanguagePicker = {}

local E = VornEngine
local F = VornFramework

-- The game's languages, in the order the game settings list them, each with its own name.
local LANGUAGES = {
    { "English", "English" },
    { "German", "Deutsch" },
    { "French", "Français" },
    { "Italian", "Italiano" },
    { "Turkish", "Türkçe" },
}
local CURRENT_COLOR = Color.New(0.95, 0.62, 0.18, 0.95)

local restarting = false

local function restartIn(language)
    if restarting then
        return
    end
    restarting = true
    Log.Info("Language: the player chooses " .. language .. "; the game restarts in it")
    F.GameSettings.CurrentLanguage = language
    Restart.Now()
end

local function asked()
    local wanted = string.match(os.getenv("VORN_DEMO") or "", "language=(%a+)")
    if wanted ~= nil and wanted ~= F.GameSettings.CurrentLanguage then
        FrameRoutine.Start(function()
            FrameRoutine.WaitSeconds(0.5)
            restartIn(wanted)
        end, "language")
    end
end

-- Adds the row to the settings window, its centre -top pixels below the window's top edge;
-- button(name, parent, text, anchor, position, size, onClick) makes one of the panel's buttons.
function LanguagePicker.AddRow(window, button, top)
    local current = F.GameSettings.CurrentLanguage
    for i, entry in ipairs(LANGUAGES) do
        local language, ownName = entry[1], entry[2]
        local x = (i - (#LANGUAGES + 1) / 2) * 158
        local go = button("Language" .. language, window, ownName, Vector2.New(0.5, 1),
            Vector2.New(x, top), Vector2.New(150, 70), function()
                if language ~= F.GameSettings.CurrentLanguage then
                    restartIn(language)
                end
            end)
        -- The panel's buttons are captioned for one word of a wider button.
        go:FindComponentBelow(typeof(E.Text)).fontSize = 30
        if language == current then
            go:FindComponent(typeof(E.Image)).color = CURRENT_COLOR
        end
    end
    asked()
end

return LanguagePicker
