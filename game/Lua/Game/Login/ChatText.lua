-- Chat rows as rich text, for the login screen's board and the home screen's chat page: each message
-- names the player who wrote it as a link in the player's colour, a few words of it become inline
-- emoji from the common atlas, and markup that players type shows as written. On the board a tap
-- on a name opens a small card of that player over it; a tap on the card closes it.
--
-- A run without a pointer (a screenshot run) with "chat" in the environment variable VORN_DEMO
-- turns the board to its messages page once it is built; "chatcard" also opens Ann's card.
local Log = require("VornBase/Core/Log")
local Layout = require("Game/UI/Layout")

local ChatText = {}

local E = VornEngine
local v2, place = Layout.v2, Layout.place

-- Who wrote a message is made up from its number, so that every row has a name.
local PLAYERS = {
    { name = "Ann", color = "#ffcc66", level = 12 },
    { name = "Bo", color = "#8fd3ff", level = 7 },
    { name = "Cyra", color = "#c8a2ff", level = 31 },
    { name = "Dag", color = "#9cff9c", level = 3 },
    { name = "Eli", color = "#ff9c9c", level = 18 },
}
-- Words that show as emoji: the atlas key, a "/" and the sprite name.
local EMOJI = {
    [":)"] = "<image id=smile asset=Common/Smile scale=2 />",
    ["<3"] = "<image id=heart asset=Common/Heart scale=2 />",
}
local MOODS = { "", " :)", "", " <3", " :) <3" }

local board = nil
local card = nil
local rowFont = nil

local function closeCard()
    if card ~= nil then
        card.root:SetActive(false)
    end
end

local function openCard(font, id, name, content)
    if board == nil then
        return
    end
    local level = string.match(content or "", "level:(%d+)") or "?"
    if card == nil or not E.GameObject.IsAlive(card.root) then
        local root, rect = place("PlayerCard", board.transform, v2(0.5, 1), v2(0.5, 1), v2(0, -300), v2(640, 240))
        root:AddComponent(typeof(E.Image)).color = Color.New(0.08, 0.06, 0.18, 1)
        root:AddComponent(typeof(E.Button)).onClick:AddListener(closeCard)
        local textObject = place("Text", rect, v2(0, 0), v2(1, 1), v2(0, 0), v2(-40, -40))
        local label = textObject:AddComponent(typeof(E.Text))
        label.font, label.fontSize = font, 40
        label.alignment = E.TextAnchor.MiddleCenter
        label.raycastTarget = false
        card = { root = root, label = label }
    end
    card.label.text = name .. "\nlevel " .. level .. "\n<size=28>tap to close</size>"
    card.root:SetActive(true)
    card.root.transform:SetAsLastSibling()
    Log.Info("Chat: the card of " .. name .. " (" .. id .. ") is open")
end

-- Markup in what players write shows as look-alike marks, so that a line cannot forge a tag.
local MARKS = { ["<"] = "‹", [">"] = "›" }
-- The colours of writers who are not among the regulars, picked by their name.
local COLORS = { "#ffd28f", "#9fe8ff", "#ffb3e6", "#b8ff9f", "#d9c2ff", "#ffe680" }

local function plain(text)
    return (string.gsub(text, "[<>]", MARKS))
end

--- A text as it is written, its markup shown rather than obeyed.
ChatText.Plain = plain

-- A word at a time: an emoji word becomes its picture, any other shows as written.
local function withEmoji(text)
    return (string.gsub(text, "%S+", function(word)
        return EMOJI[word] or plain(word)
    end))
end

--- The rich text of a line: a grey `prefix` (may be ""), the writer's name as a link in `color`
--- whose card shows `level`, and the text with its emoji.
function ChatText.Line(prefix, writer, color, level, text)
    -- A link's id is one word of letters, digits, "-" and "_"; the name it shows may be anything.
    local id = writer ~= "" and string.gsub(writer, "[^%w_%-]", "_") or "_"
    return string.format("<color=#aab4d8>%s</color> <color=%s><link id=%s content=level:%d >%s</link></color>: %s",
        prefix, color, id, level, plain(writer), withEmoji(text))
end

--- A writer's colour: a regular's own, else one picked by the name so that it stays the same.
function ChatText.ColorOf(writer)
    for _, player in ipairs(PLAYERS) do
        if player.name == writer then
            return player.color
        end
    end
    local sum = 0
    for i = 1, #writer do
        sum = sum + string.byte(writer, i)
    end
    return COLORS[sum % #COLORS + 1]
end

--- The made-up regular who wrote the message at `index`: name, colour and level.
function ChatText.Regular(index)
    return PLAYERS[index % #PLAYERS + 1]
end

--- The rich text of a message: "#N  text" gets its writer's name as a link, and emoji for its words.
function ChatText.Format(message, index)
    local player = ChatText.Regular(index)
    local number, text = string.match(message, "^(#%d+)%s+(.*)$")
    if number == nil then
        number, text = "", message
    end
    return ChatText.Line(number, player.name, player.color, player.level, text .. MOODS[index % #MOODS + 1])
end

--- Makes the row label's links open a player card: open(id, name, content) when given, else the
--- board's own card.
function ChatText.Listen(label, open)
    rowFont = label.font
    label:RegHyperLinkHandler(function(id, name, content)
        if open ~= nil then
            open(id, name, content)
        else
            openCard(label.font, id, name, content)
        end
    end)
end

--- The board the cards open over, and its pager (page 1 holds the messages).
function ChatText.Attach(boardObject, pager)
    board = boardObject
    card = nil
    local asked = os.getenv("VORN_DEMO") or ""
    if string.find(asked, "chat", 1, true) ~= nil then
        -- The pager measures its pages on its first frame; the turn waits for that.
        FrameRoutine.Start(function()
            FrameRoutine.WaitRealSeconds(0.5)
            -- Turned as a tap on its tab would, so the tab row follows.
            pager:ChangePage(1)
            Log.Info("Chat: the messages page is shown")
            if string.find(asked, "chatcard", 1, true) ~= nil then
                openCard(rowFont, PLAYERS[1].name, PLAYERS[1].name, "level:" .. PLAYERS[1].level)
            end
        end)
    end
end

return ChatText
