-- The player's coins and gems in the home screen's header, as the server last told them. The
-- numbers count to a new total rather than jump (except at a login, which shows the wallet as it
-- is). While coins fly to the counter the coin counter is held: it counts up once they land, not
-- when the server's answer comes in.
local Log = require("VornBase/Core/Log")
local Connection = require("Game/Net/Connection")

local Wallet = {}

local E = VornEngine
local T = VornFramework.TweenFacade

local COUNT_SECONDS = 0.9
local BUMP_SCALE, BUMP_SECONDS = 1.25, 0.08
local OUT_QUAD, OUT_SINE = 6, 3

local parts = nil
local shown = { coins = 0, gems = 0 }
local counting = {}
local bump = nil
local held = false
local watchers = {}
Wallet.coins, Wallet.gems = 0, 0

local COUNTERS = { coins = { part = "Coins", name = "coin" }, gems = { part = "Gems", name = "gem" } }

local function show(kind)
    if parts ~= nil then
        parts[COUNTERS[kind].part]:FindComponent(typeof(E.Text)).text = tostring(math.floor(shown[kind] + 0.5))
    end
end

local function stopCounting(kind)
    if counting[kind] ~= nil then
        counting[kind]:Kill()
        counting[kind] = nil
    end
end

local function jumpTo(kind, total)
    stopCounting(kind)
    shown[kind] = total
    show(kind)
end

local function countTo(kind, total)
    stopCounting(kind)
    if parts == nil or shown[kind] == total then
        jumpTo(kind, total)
        return
    end
    local tween = T.ValueTo(function(value)
        shown[kind] = value
        show(kind)
    end, shown[kind], total, COUNT_SECONDS):SetEase(OUT_QUAD)
    tween:OnComplete(function()
        counting[kind] = nil
        shown[kind] = total
        show(kind)
        Log.Info(string.format("Wallet: the %s counter reads %d", COUNTERS[kind].name, total))
    end)
    counting[kind] = tween
end

local function tellWatchers()
    for _, watcher in ipairs(watchers) do
        watcher(Wallet.coins, Wallet.gems)
    end
end

local function onConnection(event, value)
    if event == "login" then
        Wallet.Set(value.coins, value.gems)
    elseif event == "buy" and value.ok then
        Wallet.coins, Wallet.gems = tonumber(value.coins) or Wallet.coins, tonumber(value.gems) or Wallet.gems
        countTo("gems", Wallet.gems)
        if not held then
            countTo("coins", Wallet.coins)
        end
        tellWatchers()
    end
end

--- Shows the wallet as it is, at once.
function Wallet.Set(coins, gems)
    Wallet.coins, Wallet.gems = tonumber(coins) or 0, tonumber(gems) or 0
    jumpTo("coins", Wallet.coins)
    jumpTo("gems", Wallet.gems)
    tellWatchers()
end

--- Calls watcher(coins, gems) whenever the server tells a new wallet, until the screen goes away.
function Wallet.Watch(watcher)
    watchers[#watchers + 1] = watcher
end

--- Keeps the coin counter where it is until Release: coins are on their way to it.
function Wallet.Hold()
    held = true
end

--- Lets the coin counter count to the wallet's coins.
function Wallet.Release()
    held = false
    countTo("coins", Wallet.coins)
end

--- Where flying coins land: the coin icon's world position.
function Wallet.CoinTarget()
    return parts.CoinIcon.transform.position
end

--- A coin landed: the icon bumps, and the counter starts counting up.
function Wallet.CoinLanded()
    if parts == nil then
        return
    end
    if bump ~= nil then
        bump:Kill(true)
    end
    bump = T.DOScale(parts.CoinIcon, Vector3.New(BUMP_SCALE, BUMP_SCALE, 1), BUMP_SECONDS):SetLoops(2, 1):SetEase(OUT_SINE)
    if held then
        Wallet.Release()
    end
end

function Wallet.Attach(home)
    parts = home.parts
    Connection.Listen(onConnection)
    local login = Connection.lastLogin
    if login ~= nil then
        Wallet.Set(login.coins, login.gems)
    end
    show("coins")
    show("gems")
end

function Wallet.Detach()
    Connection.Unlisten(onConnection)
    stopCounting("coins")
    stopCounting("gems")
    if bump ~= nil then
        bump:Kill()
        bump = nil
    end
    held = false
    watchers = {}
    parts = nil
end

return Wallet
