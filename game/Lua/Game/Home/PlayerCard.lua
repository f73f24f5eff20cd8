-- A chat writer's card, a panel over the blurred home screen: the name, the level that came with the
-- line (the game server's, for the lines it sent), how long the player has been in the game and how much they chat (made up from
-- the name, so a player's card reads the same every time), and a Close button. The back key closes
-- it as it closes any panel; a card opened while another is open takes its place.
local Log = require("VornBase/Core/Log")
local Language = require("Game/Language")
local Layout = require("Game/UI/Layout")
local Widgets = require("Game/UI/Widgets")

local PlayerCard = {}

local E = VornEngine
local v2, place = Layout.v2, Layout.place

local SIZE = v2(780, 760)

local open = nil

-- A number from the name that stays the same from run to run.
local function stable(name, salt, range)
    local hash = salt
    for i = 1, #name do
        hash = (hash * 31 + string.byte(name, i)) % 1000003
    end
    return hash % range
end

local function line(parent, font, text, size, y)
    local go = place("Line", parent, v2(0, 1), v2(1, 1), v2(0, y), v2(-60, 70))
    local label = go:AddComponent(typeof(E.Text))
    label.font, label.fontSize, label.text = font, size, text
    label.alignment = E.TextAnchor.MiddleCenter
    label.raycastTarget = false
    return label
end

local function fill(home, name, level)
    return function(window, panel)
        local avatar = place("Avatar", window, v2(0.5, 1), v2(0.5, 1), v2(0, -230), v2(150, 150))
        local picture = avatar:AddComponent(typeof(E.Image))
        picture.sprite = home.art and home.art.Smile
        picture.raycastTarget = false
        line(window, home.font, level ~= nil and Language.Format("Level %d", level) or "", 44, -360)
        line(window, home.font, Language.Format("In the game for %d days", 20 + stable(name, 7, 700)), 34, -440)
        line(window, home.font, Language.Format("%d chat lines this week", 3 + stable(name, 11, 240)), 34, -505)
        Widgets.Button("Close", window, home.font, "Close", v2(0.5, 0), v2(0, 90), v2(340, 110), panel.Close)
    end
end

--- Opens the card of `name`; `level` is what the server said of the writer, or nil.
function PlayerCard.Open(home, name, level)
    -- Closing a card that the back key has closed already does nothing.
    if open ~= nil then
        open.Close()
    end
    open = home.panels.Open("PlayerCard", name, SIZE, home.font, fill(home, name, level))
    Log.Info("Chat page: the card of " .. name .. " (level " .. tostring(level) .. ") is open")
    return open
end

return PlayerCard
