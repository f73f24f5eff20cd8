-- The player's coins and gems in the home screen's header, as the server last told them.
local Connection = require("Game/Net/Connection")

local Wallet = {}

local E = VornEngine
local parts = nil
Wallet.coins, Wallet.gems = 0, 0

local function show()
    if parts == nil then
        return
    end
    parts.Coins:FindComponent(typeof(E.Text)).text = tostring(Wallet.coins)
    parts.Gems:FindComponent(typeof(E.Text)).text = tostring(Wallet.gems)
end

local function onConnection(event, value)
    if event == "login" or (event == "buy" and value.ok) then
        Wallet.Set(value.coins, value.gems)
    end
end

function Wallet.Set(coins, gems)
    Wallet.coins, Wallet.gems = tonumber(coins) or 0, tonumber(gems) or 0
    show()
end

function Wallet.Attach(home)
    parts = home.parts
    if home.art ~= nil then
        parts.CoinIcon:FindComponent(typeof(E.Image)).sprite = home.art.Dot
        parts.GemIcon:FindComponent(typeof(E.Image)).sprite = home.art.Star
    end
    Connection.Listen(onConnection)
    local login = Connection.lastLogin
    if login ~= nil then
        Wallet.Set(login.coins, login.gems)
    end
    show()
end

function Wallet.Detach()
    Connection.Unlisten(onConnection)
    parts = nil
end

return Wallet
