-- The home screen's chat page: the room's lines on a virtual list in reverse mode (the newest at the
-- bottom), each with its writer's name as a coloured link and emoji from the common atlas, over a
-- message box. The room's history is made up at start, as the login board's archive is; the game
-- server adds the lines of the room's other players at its push interval and hands back the
-- player's own. A new line slides in, and the list follows it only when the player was looking at
-- the newest; a line the server refuses shows why. A tap on a name opens that writer's card.
--
-- VORN_DEMO: "home:Chat" shows this page, "card" also opens the card of the newest line's writer,
-- and "say" sends a line from the message box.
local Log = require("VornBase/Core/Log")
local Language = require("Game/Language")
local Connection = require("Game/Net/Connection")
local ChatText = require("Game/Login/ChatText")
local ChatList = require("Game/UI/ChatList")
local Sound = require("Game/Audio/Sound")
local PlayerCard = require("Game/Home/PlayerCard")

local ChatTab = {}

local TEMPLATE = "UI/Home/ChatPage"
local HISTORY = 10000
-- Lines kept: the history and a hundred more; the oldest hundred go at once when it is full.
local MAX_LINES = 10100
local DROP_BATCH = 100
-- Seconds between two lines of the made-up history.
local HISTORY_PACE = 97
local LAST_TIME = 4102444800
local PHRASES = {
    "anyone up for a raid tonight?",
    "just opened the gold chest :)",
    "good luck everyone <3",
    "who wants to trade gems?",
    "the new season looks great",
    "gg, that was close :)",
    "how do I get past level 30?",
    "see you all tomorrow <3",
}
local NOTICE = "<color=#ff9c9c>%s</color>"
local DEMO_LINE = "hello from the home screen :) <3"

local E = VornEngine
local home = nil
local chat = nil
local input = nil
local phrases = {}
local startedAt = 0
local listener = nil
local asking = nil
local slidIn = false

local function component(go, class)
    return go:FindComponent(typeof(class))
end

-- A history line is its number; a line from the server a table; a refusal a table with `notice`.
local function format(line, index)
    if type(line) == "number" then
        local writer = ChatText.Regular(line)
        local time = os.date("%H:%M", startedAt - (HISTORY - line) * HISTORY_PACE)
        return ChatText.Line(time, writer.name, writer.color, writer.level, phrases[line * 5 % #phrases + 1])
    end
    if line.notice ~= nil then
        return string.format(NOTICE, ChatText.Plain(Language.Format("Not sent: %s", line.notice)))
    end
    return ChatText.Line(os.date("%H:%M", line.time), line.writer, ChatText.ColorOf(line.writer), line.level, line.text)
end

local function openCard(id, name, content)
    local level = tonumber(string.match(content or "", "level:(%d+)"))
    PlayerCard.Open(home, name, level)
end

local function heard(line)
    if chat == nil then
        return
    end
    if not line.ok then
        Log.Info("Chat page: the server refused the line: " .. tostring(line.message))
        chat:Add({ notice = tostring(line.message) }, true)
        return
    end
    local own = line.writer ~= "" and "player-" .. line.writer == Connection.playerId
    -- A time the clock cannot show (none, or past the year 2100) shows as now.
    local time = math.floor((tonumber(line.server_time) or 0) / 1000)
    if time <= 0 or time > LAST_TIME then
        time = os.time()
    end
    local followed = chat:Add({ writer = line.writer, level = line.writer_level, text = line.text, time = time }, own)
    Log.Info("Chat page: " .. (own and "your line came back" or "a line from " .. line.writer)
        .. (followed and "" or " (the view stays)") .. ": " .. line.text)
end

-- Whatever the box holds goes to the server, which says why it refuses an empty or too long line.
local function send()
    local text = input.text
    if not Connection.Chat(text) then
        chat:Add({ notice = Language.Text("offline") }, true)
        return
    end
    input.text = ""
    Log.Info("Chat page: sent a line of " .. #text .. " bytes")
end

local function build(page, template)
    local view = E.GameObject.Clone(template, page.transform)
    local parts = {}
    component(view, VornFramework.GameObjectHolder):CopyToLuaTable(parts)
    for i, phrase in ipairs(PHRASES) do
        phrases[i] = Language.Text(phrase)
    end
    startedAt = os.time()
    local history = {}
    for i = 1, HISTORY do
        history[i] = i
    end
    chat = ChatList.New(parts.List, parts.Row, {
        messages = history,
        max = MAX_LINES,
        dropBatch = DROP_BATCH,
        follow = true,
        format = format,
        row = function(item, label)
            ChatText.Listen(label, openCard)
        end,
        slid = function()
            if not slidIn then
                slidIn = true
                Log.Info("Chat page: a new line slid in")
            end
        end,
    })
    input = component(parts.Input, E.InputField)
    input.onSubmit:AddListener(send)
    component(parts.Send, E.Button).onClick:AddListener(send)
    Sound.ClickOnPress(parts.Send)
    listener = function(event, line)
        if event == "chat" then
            heard(line)
        end
    end
    Connection.Listen(listener)
    Log.Info("Chat page: " .. chat.list.itemCount .. " lines in the list")
end

function ChatTab.Build(page, shared)
    home = shared
    slidIn = false
    VornFramework.AssetManager.Instance:LoadPrefab(TEMPLATE, function(templates)
        if templates[1] == nil then
            Log.Error("Chat page: " .. TEMPLATE .. " is not in the content")
            return
        end
        if home == shared then
            build(page, templates[1])
        end
    end)
end

--- The writer of the newest line, and the level the card shows.
local function newestWriter()
    local line = chat.messages[#chat.messages]
    if type(line) == "number" then
        local writer = ChatText.Regular(line)
        return writer.name, writer.level
    end
    return line.writer, line.level
end

function ChatTab.Asked(asked)
    local show = string.find(asked, "home:Chat", 1, true) ~= nil
    if not show then
        return
    end
    asking = FrameRoutine.Start(function()
        -- The home screen turns to the page; the page's template loads in its own time.
        FrameRoutine.WaitRealSeconds(0.5)
        for _ = 1, 50 do
            if chat ~= nil then
                break
            end
            FrameRoutine.WaitRealSeconds(0.1)
        end
        asking = nil
        if chat == nil then
            Log.Warn("Chat page: not built in time for " .. asked)
            return
        end
        if string.find(asked, "say", 1, true) ~= nil then
            input.text = DEMO_LINE
            send()
        end
        if string.find(asked, "card", 1, true) ~= nil then
            PlayerCard.Open(home, newestWriter())
        end
    end)
end

function ChatTab.Close()
    if asking ~= nil then
        FrameRoutine.Stop(asking)
        asking = nil
    end
    if listener ~= nil then
        Connection.Unlisten(listener)
        listener = nil
    end
    if chat ~= nil then
        chat:Stop()
    end
    chat, input, home = nil, nil, nil
end

return ChatTab
