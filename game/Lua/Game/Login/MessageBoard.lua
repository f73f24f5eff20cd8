-- The login screen's message board: tabs over a pager of three pages (news, messages, settings),
-- switched by the tabs or by a swipe on a page. The messages page is a virtual list in reverse mode:
-- the newest message at the bottom, at most MAX_MESSAGES kept, rows made only for what is in view.
-- A tap on a row names it in the log; a quick sideways swipe on a row removes it. A new message's
-- label slides into its row from the right.
local Log = require("VornBase/Core/Log")
local LatestMessages = require("Game/Login/LatestMessages")
local Language = require("Game/Language")
local BoardTabs = require("Game/Login/BoardTabs")
local ChatText = require("Game/Login/ChatText")
local ChatList = require("Game/UI/ChatList")

local MessageBoard = {}

local TEMPLATE = "UI/Login/MessageBoard"
local MAX_MESSAGES = 10000
-- Messages the board starts with, so that the list is long from the first frame.
local ARCHIVED = 9900
-- Oldest messages dropped at once when the list is full, so that the list is rebuilt rarely.
local DROP_BATCH = 100
local SWIPE_MIN = 150

local E = VornEngine
local messages = {}
local pending = {}
local parts = nil
local chat = nil
local pager = nil
local pressedRow = nil
local pressedFrame = -1
local touches = nil
-- Whether a new message has slid into its row yet.
local slidIn = false

local function component(go, class)
    return go:FindComponent(typeof(class))
end

local function removeRow(index)
    if index < 0 or index >= #chat.messages then
        return
    end
    Log.Info("Messages: removed \"" .. chat.messages[index + 1] .. "\"")
    chat:Remove(index)
end

-- The touch table of the touch bridge: a swipe or tap that began on a row acts on that row.
local function makeTouches()
    local t = {}
    function t:onFingerDown(position)
        if pressedFrame ~= E.GameTime.frameCount then
            pressedRow = nil
        end
    end
    function t:onFingerUp(position) end
    function t:onFingerTap(position)
        if pressedRow ~= nil and chat.messages[pressedRow + 1] ~= nil then
            Log.Info("Messages: tapped \"" .. chat.messages[pressedRow + 1] .. "\"")
        end
        pressedRow = nil
    end
    function t:onFingerSwipe(position, delta)
        if pressedRow ~= nil and math.abs(delta.x) >= SWIPE_MIN and math.abs(delta.x) > 2 * math.abs(delta.y) then
            removeRow(pressedRow)
        end
        pressedRow = nil
    end
    function t:onFingerHeldDown(position) end
    function t:onFingerHeldUp(position) pressedRow = nil end
    function t:onPinch(scale) end
    return t
end

local function setUpList()
    local triggers = VornFramework.EventTriggerManager.Instance
    chat = ChatList.New(parts.List, parts.Row, {
        messages = messages,
        max = MAX_MESSAGES,
        dropBatch = DROP_BATCH,
        format = ChatText.Format,
        row = function(item, label)
            local function pressed()
                pressedRow = item.index
                pressedFrame = E.GameTime.frameCount
            end
            triggers:AddPointerDownListener(item.gameObject, pressed)
            -- The label takes presses too, so that a tap on a name reaches its link.
            triggers:AddPointerDownListener(label.gameObject, pressed)
            ChatText.Listen(label)
        end,
        slid = function()
            if not slidIn then
                slidIn = true
                Log.Info("Messages: the first new message slid in")
            end
        end,
    })
end

local function setUpPager()
    pager = component(parts.Pager, VornFramework.ScrollSnapHelper)
    local selectTab = BoardTabs.Attach(component(parts.Tabs, VornFramework.TabGroup), pager)
    pager:RegOnPageChanged(function(page)
        Log.Info("Board: page " .. page)
        selectTab(page)
    end)
end

--- Builds the board into the panel of the login screen's old message list, which it replaces.
function MessageBoard.Attach(panel, oldContent)
    -- A board built again keeps the messages of the one before.
    if chat ~= nil then
        messages = chat.messages
    end
    -- The archive is written once the player's language is known.
    for i = #messages + 1, ARCHIVED do
        messages[i] = Language.Format("#%d  archived message", i)
    end
    -- Messages that arrive before the board is built (again) wait for it.
    chat = nil
    oldContent:SetActive(false)
    component(panel, E.ScrollRect).enabled = false
    VornFramework.AssetManager.Instance:LoadPrefab(TEMPLATE, function(templates)
        if templates[1] == nil then
            Log.Error("Board: " .. TEMPLATE .. " is not in the content")
            return
        end
        local board = E.GameObject.Clone(templates[1], panel.transform)
        parts = {}
        component(board, VornFramework.GameObjectHolder):CopyToLuaTable(parts)
        setUpList()
        setUpPager()
        LatestMessages.Attach(parts.Pager.transform:Find("Pages/News").gameObject, parts.Row)
        ChatText.Attach(board, pager)
        touches = makeTouches()
        VornFramework.TouchBridge.Instance:Initialize(touches)
        for _, text in ipairs(pending) do
            MessageBoard.Add(text)
        end
        pending = {}
        LatestMessages.Show(chat.messages)
        Log.Info("Board: " .. #chat.messages .. " messages")
    end)
end

--- Adds a message at the bottom; the oldest go once the list is full.
function MessageBoard.Add(text)
    if chat == nil then
        pending[#pending + 1] = text
        return
    end
    chat:Add(text)
    LatestMessages.Show(chat.messages)
end

return MessageBoard
