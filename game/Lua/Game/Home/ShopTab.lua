-- The home screen's shop page: a card for every row of the Shop table (its art, its name, the coins
-- it brings and its price in gems) with a buy button. A purchase is the game server's to grant; while
-- one is under way every button is grey, and so is each one the wallet cannot pay for. When the
-- server grants it, coins fly from the card to the header's counter along curved paths, one after
-- another, each chiming as it lands, and the counter counts up as they arrive. A refusal is told in
-- a short note under the cards and changes nothing.
--
-- VORN_DEMO: "buy" buys the first item once the page is in view.
local Log = require("VornBase/Core/Log")
local Connection = require("Game/Net/Connection")
local Language = require("Game/Language")
local Layout = require("Game/UI/Layout")
local Sound = require("Game/Audio/Sound")
local Update = require("Game/Update")
local Wallet = require("Game/Home/Wallet")
local Widgets = require("Game/UI/Widgets")

local ShopTab = {}

local E = VornEngine
local F = VornFramework
local T = F.TweenFacade
local v2, place = Layout.v2, Layout.place

local CARD = "UI/Home/ShopCard"
local CARD_TOP, CARD_HEIGHT, CARD_GAP = 170, 220, 30
local COINS, COIN_SIZE = 6, 72
local POP_SECONDS, FLIGHT_SECONDS, STAGGER_SECONDS = 0.15, 0.75, 0.09
local NOTE_SECONDS, NOTE_CHARACTERS = 2.5, 60
local IN_QUAD, OUT_BACK = 5, 27
-- The largest whole number a Lua number holds exactly.
local LARGEST_WHOLE = 2 ^ 53

local LABEL = Color.New(1, 1, 1, 1)
local GREY_LABEL = Color.New(0.62, 0.62, 0.68, 1)

-- The page while the screen is up: its cards, the purchase under way, the coins in the air.
local shop = nil

local function component(go, class)
    return go:FindComponent(typeof(class))
end

local function refreshButtons()
    for _, card in ipairs(shop.cards) do
        local grey = shop.pending ~= nil or Wallet.gems < card.item.price
        if card.grey ~= grey then
            card.grey = grey
            card.group:SetGreyStatus(grey)
            component(card.parts.BuyLabel, E.Text).color = grey and GREY_LABEL or LABEL
        end
    end
end

local function showNote(text)
    if shop.noteTween ~= nil then
        shop.noteTween:Kill()
    end
    shop.note.text = text
    shop.noteBox:SetActive(true)
    local group = component(shop.noteBox, E.CanvasGroup)
    group.alpha = 1
    shop.noteTween = T.DOCanvasGroupFade(shop.noteBox, 0, 0.4):SetDelay(NOTE_SECONDS)
    shop.noteTween:OnComplete(function()
        shop.noteTween = nil
        shop.noteBox:SetActive(false)
    end)
end

-- The coins leave from the card's art in a fan and meet at the counter, the later ones a little
-- behind the earlier; points are in the overlay's own space, where the coins fly.
local function fly(card)
    local overlay = shop.home.parts.Overlay.transform
    local from = overlay:InverseTransformPoint(card.icon.transform.position)
    local to = overlay:InverseTransformPoint(Wallet.CoinTarget())
    local landed = 0
    for i = 1, COINS do
        local spread = (i - (COINS + 1) / 2) * 70
        local coin = place("FlyingCoin", overlay, v2(0.5, 0.5), v2(0.5, 0.5), v2(0, 0), v2(COIN_SIZE, COIN_SIZE))
        local image = coin:AddComponent(typeof(E.Image))
        image.sprite, image.raycastTarget = shop.home.icons.Coin, false
        local start = Vector3.New(from.x + spread * 0.4, from.y, 0)
        coin.transform.localPosition = start
        local path = {
            start,
            Vector3.New(from.x + spread * 2.2, from.y + 260, 0),
            Vector3.New(to.x + spread, to.y - 420, 0),
            Vector3.New(to.x, to.y, 0),
        }
        -- Each coin shows only when its turn comes: it pops out of the card and sets off.
        local delay = (i - 1) * STAGGER_SECONDS
        coin.transform.localScale = Vector3.New(0, 0, 1)
        local flight = { coin = coin }
        flight.pop = T.DOScale(coin, Vector3.New(1, 1, 1), POP_SECONDS):SetEase(OUT_BACK):SetDelay(delay)
        flight.tween = T.DoBezier(coin, path, FLIGHT_SECONDS):SetEase(IN_QUAD):SetDelay(delay + POP_SECONDS)
        flight.tween:OnComplete(function()
            shop.flights[flight] = nil
            E.GameObject.Destroy(coin)
            OnPlaySound("coin")
            Wallet.CoinLanded()
            landed = landed + 1
            if landed == COINS then
                Log.Info("Shop: the coins reached the counter")
            end
        end)
        shop.flights[flight] = true
    end
end

local function buy(card)
    local item = card.item
    if shop.pending ~= nil then
        Log.Info("Shop: a purchase is under way; item " .. item.id .. " waits for its answer")
        return
    end
    if Wallet.gems < item.price then
        showNote(Language.Text("Not enough gems"))
        return
    end
    if not Connection.Buy(item.id) then
        showNote(Language.Text("Not connected"))
        return
    end
    shop.pending = card
    Wallet.Hold()
    Log.Info(string.format("Shop: buying item %d (%s) for %d gems", item.id, item.name, item.price))
    refreshButtons()
end

-- A refusal's reason leads its message; what follows a colon is the server's detail, and a
-- message from the server is cut to what a note can show.
local function headline(message)
    local text = tostring(message or "")
    text = string.match(text, "^([^:]*)") or text
    if #text > NOTE_CHARACTERS then
        -- Cut before a character, not inside one: bytes 0x80 to 0xBF continue a UTF-8 character.
        local cut = NOTE_CHARACTERS
        while cut > 0 and string.byte(text, cut + 1) >= 0x80 and string.byte(text, cut + 1) < 0xC0 do
            cut = cut - 1
        end
        text = string.sub(text, 1, cut) .. "…"
    end
    return text
end

local function answered(answer)
    local card = shop.pending
    if card == nil or answer.item_id ~= card.item.id then
        return
    end
    shop.pending = nil
    if answer.ok then
        Log.Info(string.format("Shop: bought item %d: %d coins; the wallet holds %d coins and %d gems",
            card.item.id, tonumber(answer.coins_gained) or 0, tonumber(answer.coins) or 0, tonumber(answer.gems) or 0))
        fly(card)
    else
        Log.Info("Shop: item " .. card.item.id .. " was not bought: " .. tostring(answer.message))
        Wallet.Release()
        showNote(Language.Format("Not bought: %s", headline(answer.message)))
    end
    refreshButtons()
end

local function onConnection(event, value)
    if event == "buy" then
        answered(value)
    elseif event == "status" and shop.pending ~= nil and Connection.playerId == nil then
        -- The answer went with the connection; the wallet is read again at the next login.
        Log.Info("Shop: the purchase of item " .. shop.pending.item.id .. " was lost with the connection")
        shop.pending = nil
        Wallet.Release()
        showNote(Language.Text("The purchase was lost with the connection"))
        refreshButtons()
    end
end

local function cardY(index)
    return -(CARD_TOP + CARD_HEIGHT / 2 + (index - 1) * (CARD_HEIGHT + CARD_GAP))
end

-- The note sits under the last card, in the page's free space on every device.
local function buildNote(page)
    local box, rect = place("Note", page, v2(0.5, 1), v2(0.5, 1), v2(0, cardY(1)), v2(960, 100))
    box:AddComponent(typeof(E.Image)).color = Color.New(0.45, 0.1, 0.18, 0.92)
    box:AddComponent(typeof(E.CanvasGroup))
    shop.note = Widgets.Caption(rect, shop.home.font, "", 34)
    box:SetActive(false)
    shop.noteBox = box
end

local function buildCard(template, item, index)
    local go = E.GameObject.Clone(template)
    go.name = "ShopCard" .. item.id
    go.transform:SetParent(shop.page, false)
    go.transform.anchoredPosition = v2(0, cardY(index))
    local parts = {}
    component(go, F.GameObjectHolder):CopyToLuaTable(parts)
    component(parts.Name, E.Text).text = Language.Text(item.name)
    component(parts.Gives, E.Text).text = Language.Format("+%d coins", item.coins)
    component(parts.Price, E.Text).text = tostring(item.price)
    local icons = parts.Icons.transform
    local icon = icons:Find(tostring(item.icon)) or icons:Find("Coin")
    icon.gameObject:SetActive(true)
    local card = { item = item, parts = parts, icon = icon, group = component(parts.Buy, F.ButtonGroup), grey = false }
    component(parts.Buy, E.Button).onClick:AddListener(function()
        buy(card)
    end)
    Sound.ClickOnPress(parts.Buy)
    return card
end

local function whole(value)
    return type(value) == "number" and value >= 0 and value < LARGEST_WHOLE and math.floor(value) == value
end

-- A row the server could never sell (no id, a price or reward that is not a whole number) gets no card.
local function items()
    local rows = {}
    local tables = Update.tables or {}
    for _, row in ipairs(type(tables.Shop) == "table" and tables.Shop or {}) do
        if type(row) == "table" and whole(row.id) and whole(row.price) and whole(row.coins) and type(row.name) == "string" then
            rows[#rows + 1] = row
        end
    end
    return rows
end

local function buyAskedOnce()
    if shop.buyAsked and shop.shown and #shop.cards > 0 then
        shop.buyAsked = false
        buy(shop.cards[1])
    end
end

function ShopTab.Build(page, home)
    shop = { page = page.transform, home = home, cards = {}, flights = {}, pending = nil, shown = false }
    local title = place("Title", shop.page, v2(0, 1), v2(1, 1), v2(0, -80), v2(0, 110))
    Widgets.Caption(title.transform, home.font, "Shop", 56)
    buildNote(shop.page)
    Connection.Listen(onConnection)
    Wallet.Watch(function()
        refreshButtons()
    end)
    local building = shop
    F.AssetManager.Instance:LoadPrefab(CARD, function(templates)
        if shop ~= building then
            return
        end
        if templates[1] == nil then
            Log.Error("Shop: " .. CARD .. " is not in the content")
            return
        end
        for index, item in ipairs(items()) do
            shop.cards[index] = buildCard(templates[1], item, index)
        end
        shop.noteBox.transform.anchoredPosition = v2(0, cardY(#shop.cards + 1) + CARD_HEIGHT / 2 - 40)
        Log.Info("Shop: " .. #shop.cards .. " items on the page")
        refreshButtons()
        buyAskedOnce()
    end)
end

function ShopTab.Shown()
    if shop == nil then
        return
    end
    shop.shown = true
    buyAskedOnce()
end

function ShopTab.Asked(asked)
    if shop ~= nil and string.find(asked, "%f[%a]buy%f[%A]") ~= nil then
        shop.buyAsked = true
        buyAskedOnce()
    end
end

function ShopTab.Close()
    if shop == nil then
        return
    end
    Connection.Unlisten(onConnection)
    for flight in pairs(shop.flights) do
        flight.pop:Kill()
        flight.tween:Kill()
        E.GameObject.Destroy(flight.coin)
    end
    if shop.noteTween ~= nil then
        shop.noteTween:Kill()
    end
    shop = nil
end

return ShopTab
