-- The home screen's news page: the game's news as cards in a list that scrolls up and down (a
-- sideways drag still turns the pager), newest first. The first card welcomes the player; after it
-- come the game server's pushes: a NEWS push is a card with a headline, its text and the time the
-- server sent it, a REWARD push a card with a claim button. The server sends a reward as a notice
-- and credits nothing for it, so claiming marks the card as claimed and leaves the wallet as the
-- server last told it. Tapping a card opens its story in a panel over the screen.
--
-- VORN_DEMO's word "story" (e.g. "home:News,story") opens the newest card's story once the screen
-- is up, and "claim" claims the first reward the server sent.
local Log = require("VornBase/Core/Log")
local Connection = require("Game/Net/Connection")
local Language = require("Game/Language")
local Layout = require("Game/UI/Layout")
local Widgets = require("Game/UI/Widgets")

local NewsTab = {}

local E = VornEngine
local F = VornFramework
local T = F.TweenFacade
local v2, place = Layout.v2, Layout.place

local OUT_CUBIC, OUT_BACK = 9, 27
-- A long session keeps the newest cards; older ones leave at the bottom.
local MAX_CARDS = 30
local SPACING = 24
local MARGIN = 32
local NEWS_HEIGHT, REWARD_HEIGHT = 200, 290
local MAX_TEXT_BYTES = 600

local home = nil
local content = nil
local cards = {}
local claimAsked = false

local NEWS_COLOR = Color.New(0.36, 0.56, 1, 1)
local REWARD_COLOR = Color.New(1, 0.78, 0.25, 1)
local MUTED = Color.New(0.68, 0.72, 0.88, 1)

local function label(parent, text, size, alignment, color, anchorMin, anchorMax, position, sizeDelta)
    local go = place("Label", parent, anchorMin, anchorMax, position, sizeDelta)
    local t = go:AddComponent(typeof(E.Text))
    t.font, t.fontSize, t.text, t.alignment = home.font, size, text, alignment
    t.color = color or Color.New(1, 1, 1, 1)
    t.raycastTarget = false
    -- The words come from the server: markup in them stays text, and cannot ask for any glyph size.
    t.supportRichText = false
    return t
end

-- A server's text cut to a card's worth, at a character's start so no UTF-8 sequence is split.
local function cut(text)
    text = tostring(text or "")
    if #text <= MAX_TEXT_BYTES then
        return text
    end
    local stop = MAX_TEXT_BYTES + 1
    while stop > 1 and text:byte(stop) >= 0x80 and text:byte(stop) < 0xC0 do
        stop = stop - 1
    end
    return text:sub(1, stop - 1) .. "…"
end

-- The time a push was sent (microseconds since the epoch, as the server counts), as hours and
-- minutes; nothing when the server sent no usable time.
local function timeOf(microseconds)
    local us = tonumber(microseconds)
    if us == nil or us <= 0 or us ~= us or us == math.huge then
        return ""
    end
    return os.date("%H:%M", math.floor(us / 1000000))
end

local function isReward(kind)
    return kind == "REWARD" or kind == 2
end

local function stopCard(card)
    if card.move ~= nil then
        card.move:Kill()
        card.move = nil
    end
    for _, tween in ipairs(card.enter or {}) do
        tween:Kill()
    end
end

local function layOut(animate)
    local y = MARGIN
    for _, card in ipairs(cards) do
        if card.move ~= nil then
            card.move:Kill()
            card.move = nil
        end
        if animate and card.placed then
            card.move = T.DOAnchorPosY(card.go, -y, 0.25):SetEase(OUT_CUBIC)
        else
            card.rect.anchoredPosition = v2(0, -y)
        end
        card.placed = true
        y = y + card.height + SPACING
    end
    content.transform.sizeDelta = v2(0, y + MARGIN)
end

local function openStory(card)
    home.panels.Open("NewsStory", card.headline, v2(900, 660), home.font, function(window, panel)
        local body = label(window, card.text, 40, E.TextAnchor.UpperLeft, nil, v2(0, 0), v2(1, 1), v2(0, -10), v2(-120, -340))
        body.lineSpacing = 1.15
        label(window, card.time, 32, E.TextAnchor.MiddleRight, MUTED, v2(0, 1), v2(1, 1), v2(0, -150), v2(-120, 60))
        Widgets.Button("Close", window, home.font, "Close", v2(0.5, 0), v2(0, 100), v2(360, 110), panel.Close)
    end)
    Log.Info("News: the story of " .. card.id .. " is open")
end

local function claim(card)
    if card.claimed then
        return
    end
    card.claimed = true
    local button = card.claim
    button:FindComponent(typeof(E.Button)).interactable = false
    button:FindComponent(typeof(E.Image)).color = Color.New(0.3, 0.62, 0.4, 0.95)
    button.transform:Find("Caption").gameObject:FindComponent(typeof(E.Text)).text = Language.Text("Claimed")
    card.enter[#card.enter + 1] = T.DOScale(button, Vector3.New(1.2, 1.2, 1), 0.3):SetEase(OUT_BACK):From()
    Log.Info("News: " .. card.id .. " is claimed")
end

local function addCard(item)
    local reward = item.reward
    local height = reward and REWARD_HEIGHT or NEWS_HEIGHT
    local go, rect = place("Card", content.transform, v2(0, 1), v2(1, 1), v2(0, 0), v2(-2 * MARGIN, height))
    rect.pivot = v2(0.5, 1)
    go:AddComponent(typeof(E.Image)).color = Color.New(0.1, 0.1, 0.24, 0.92)
    local accent = reward and REWARD_COLOR or NEWS_COLOR
    local stripe = place("Stripe", rect, v2(0, 0), v2(0, 1), v2(6, 0), v2(12, 0))
    stripe:AddComponent(typeof(E.Image)).color = accent
    local icon = place("Icon", rect, v2(0, 1), v2(0, 1), v2(90, -80), v2(84, 84))
    local iconImage = icon:AddComponent(typeof(E.Image))
    iconImage.sprite = reward and home.icons.Coin or home.icons.News
    iconImage.preserveAspect = true
    iconImage.raycastTarget = false
    if not reward then
        iconImage.color = accent
    end
    -- The headline from the icon to the time at the right; the text under both, above the claim button.
    label(rect, item.headline, 40, E.TextAnchor.MiddleLeft, nil, v2(0, 1), v2(1, 1), v2(-10, -60), v2(-340, 60)).fontStyle = E.FontStyle.Bold
    label(rect, item.time, 30, E.TextAnchor.MiddleRight, MUTED, v2(1, 1), v2(1, 1), v2(-116, -60), v2(160, 60))
    label(rect, item.text, 34, E.TextAnchor.UpperLeft, MUTED, v2(0, 0), v2(1, 1), v2(60, reward and 15 or -40), v2(-200, reward and -230 or -120))
    local card = { id = item.id, go = go, rect = rect, height = height, headline = item.headline, text = item.text, time = item.time }
    go:AddComponent(typeof(E.Button)).onClick:AddListener(function()
        openStory(card)
    end)
    if reward then
        card.claim = Widgets.Button("Claim", rect, home.font, "Claim", v2(1, 0), v2(-190, 70), v2(300, 96), function()
            claim(card)
        end)
    end
    table.insert(cards, 1, card)
    while #cards > MAX_CARDS do
        local oldest = table.remove(cards)
        stopCard(oldest)
        E.GameObject.Destroy(oldest.go)
    end
    layOut(true)
    -- The new card slides in from the side while the older ones make room below it.
    card.enter = {
        T.DOAnchorPosX(go, 1100, 0.35):SetEase(OUT_CUBIC):From(),
        T.DOCanvasGroupFade(go, 0, 0.35):From(),
    }
    local below = cards[2] and " above " .. cards[2].id or ""
    Log.Info("News: card " .. item.id .. (reward and " (a reward)" or "") .. below .. ", " .. #cards .. " in the list")
    return card
end

local function onConnection(event, push)
    if event ~= "push" or home == nil then
        return
    end
    local reward = isReward(push.kind)
    local card = addCard({
        id = "push " .. tostring(push.seq),
        reward = reward,
        headline = Language.Text(reward and "A reward for you" or "News from the server"),
        text = cut(push.text),
        time = timeOf(push.sent_at_us),
    })
    if reward and claimAsked then
        claimAsked = false
        claim(card)
    end
end

function NewsTab.Build(page, shared)
    home = shared
    cards = {}
    local list, listRect = place("List", page.transform, v2(0, 0), v2(1, 1), v2(0, 0), v2(0, 0))
    list:AddComponent(typeof(E.Image)).color = Color.New(0, 0, 0, 0.01)
    list:AddComponent(typeof(E.RectMask))
    local cardsRoot, cardsRect = place("Cards", listRect, v2(0, 1), v2(1, 1), v2(0, 0), v2(0, 0))
    cardsRect.pivot = v2(0.5, 1)
    content = cardsRoot
    local scroll = list:AddComponent(typeof(F.InnerScrollRect))
    scroll.content = cardsRect
    scroll.horizontal, scroll.vertical = false, true
    addCard({
        id = "welcome",
        reward = false,
        headline = Language.Format("Welcome, %s!", cut(shared.player)),
        text = Language.Text("News will show up here as the game's server sends it; tap a card to read it."),
        time = os.date("%H:%M"),
    })
    Connection.Listen(onConnection)
end

function NewsTab.Asked(asked)
    if string.find(asked, "story", 1, true) and cards[1] ~= nil then
        openStory(cards[1])
    end
    if not string.find(asked, "claim", 1, true) then
        return
    end
    -- The oldest reward that is in already, or else the first one to come.
    for i = #cards, 1, -1 do
        if cards[i].claim ~= nil and not cards[i].claimed then
            claim(cards[i])
            return
        end
    end
    claimAsked = true
end

function NewsTab.Close()
    Connection.Unlisten(onConnection)
    for _, card in ipairs(cards) do
        stopCard(card)
    end
    home, content, cards, claimAsked = nil, nil, {}, false
end

return NewsTab
