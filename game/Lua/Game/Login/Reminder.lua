-- The settings panel's reminder: a button that schedules a "come back" reminder 10 seconds ahead.
-- The first press asks the player whether the game may show notifications at all; the answer is
-- kept, so later presses only schedule. The desktop shows the reminder if the game's window is
-- in the background when it falls due, and takes it away when the player comes back.
local Log = require("VornBase/Core/Log")

local Reminder = {}

local F = VornFramework

local NAME = "comeback"
local DELAY_SECONDS = 10

local function schedule(centre)
    centre:AddNotification(NAME, "Vorn misses you", "Come back: the message board has news for you",
        DELAY_SECONDS, Color.New(1, 0.85, 0.3, 1), '{"screen":"board"}')
    Log.Info(string.format("Reminder: \"%s\" is set %d s ahead", NAME, DELAY_SECONDS))
end

function Reminder.Ask()
    local centre = F.LocalNotificationComponent.Instance
    if centre == nil then
        return
    end
    centre:RequestAuthorizationDialog(function(granted, text)
        if granted then
            schedule(centre)
        else
            Log.Warn("Reminder: no reminder is set: " .. text)
        end
    end)
end

-- ui holds the panel's own builders; the row's centre sits -top pixels below the window's top edge.
function Reminder.AddRow(window, ui, top)
    ui.button("Reminder", window, "Remind me in 10 s", Vector2.New(0.5, 1), Vector2.New(0, top),
        Vector2.New(520, 70), Reminder.Ask)
end

return Reminder
