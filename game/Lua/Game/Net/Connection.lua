-- The game-server connection: connect at launch, log in, keep the link alive with an echo now and
-- then (a dropped link shows when a send fails), tell listeners of every status and push, and
-- connect again a little after any drop. Payloads are demo.Envelope messages (Game/Net/Protocol).
local Log = require("VornBase/Core/Log")
local Protocol = require("Game/Net/Protocol")
local Server = require("Game/Net/Server")

local Connection = {
    status = "offline",
    playerId = nil,
}

local RECONNECT_SECONDS = 2
local HEARTBEAT_SECONDS = 3

local STATUS_NAMES = {
    [0] = "idle",
    [1] = "connecting",
    [2] = "connected",
    [3] = "connection error",
}

local MESSAGE_TYPES = {
    [Protocol.Command.LOGIN] = "demo.LoginResponse",
    [Protocol.Command.ECHO] = "demo.EchoResponse",
    [Protocol.Command.PUSH] = "demo.ServerPush",
    [Protocol.Command.CLOSE] = "demo.CloseCommand",
    [Protocol.Command.BUY] = "demo.BuyResponse",
    [Protocol.Command.CONTENT] = "demo.ContentNotice",
}

local listeners = {}
local account = "demo-player"
local heartbeat = nil
local reconnecting = nil
local currentId = nil

local function tell(event, ...)
    for _, listener in ipairs(listeners) do
        local ok, err = pcall(listener, event, ...)
        if not ok then
            Log.Error("Connection: a listener failed: " .. tostring(err))
        end
    end
end

local function setStatus(text)
    Connection.status = text
    tell("status", text)
end

local function send(command, messageType, fields)
    local bytes, err = Protocol.Wrap(command, messageType, fields)
    if bytes == nil then
        Log.Error("Connection: " .. messageType .. " does not encode: " .. tostring(err))
        return
    end
    VornFramework.VornNetStreamClient.Instance:Send(bytes, false)
end

local function stopHeartbeat()
    if heartbeat ~= nil then
        FrameRoutine.Stop(heartbeat)
        heartbeat = nil
    end
end

local function startHeartbeat()
    stopHeartbeat()
    local beats = 0
    heartbeat = FrameRoutine.Start(function()
        while true do
            FrameRoutine.WaitRealSeconds(HEARTBEAT_SECONDS)
            beats = beats + 1
            send(Protocol.Command.ECHO, "demo.EchoRequest", { text = "beat " .. beats })
        end
    end)
end

local function endPoint()
    if Server.transport == "ws" then
        return 2, Server.gameWebSocket
    end
    return 1, Server.gameHost .. ":" .. Server.gamePort
end

local function connect()
    local clientType, address = endPoint()
    Log.Info("Connection: connecting to " .. address .. (clientType == 2 and " (WebSocket)" or " (TCP)"))
    VornFramework.VornNetStreamClient.Instance:Connect(clientType, address)
end

local function scheduleReconnect()
    if reconnecting ~= nil then
        return
    end
    reconnecting = FrameRoutine.Start(function()
        FrameRoutine.WaitRealSeconds(RECONNECT_SECONDS)
        reconnecting = nil
        connect()
    end)
end

local function onStatus(id, status)
    currentId = id
    local name = STATUS_NAMES[status] or tostring(status)
    Log.Info("Connection: " .. name .. " (connection " .. id .. ")")
    if status == VornFramework.NetStreamStatus.Connected then
        setStatus("logging in")
        send(Protocol.Command.LOGIN, "demo.LoginRequest", {
            account = account,
            token = "local",
            client_version = 1,
        })
        startHeartbeat()
    elseif status == VornFramework.NetStreamStatus.ConnectError then
        stopHeartbeat()
        Connection.playerId = nil
        setStatus("offline, retrying")
        scheduleReconnect()
    else
        setStatus(name)
    end
end

local function onLogin(response)
    if not response.ok then
        Log.Warn("Connection: login refused: " .. tostring(response.message))
        setStatus("login refused")
        return
    end
    Connection.playerId = response.player_id
    Connection.lastLogin = response
    Log.Info("Connection: logged in as " .. response.player_id)
    setStatus("logged in as " .. response.player_id)
    tell("login", response)
end

local function onReceive(id, bytes)
    if id ~= currentId then
        return
    end
    local command, message = Protocol.Unwrap(bytes, MESSAGE_TYPES)
    if command == nil then
        Log.Warn("Connection: a message from the server does not decode: " .. tostring(message))
        return
    end
    if command == Protocol.Command.LOGIN then
        onLogin(message)
    elseif command == Protocol.Command.PUSH then
        Log.Info("Connection: push " .. tostring(message.seq) .. ": " .. tostring(message.text))
        tell("push", message)
    elseif command == Protocol.Command.BUY then
        tell("buy", message)
    elseif command == Protocol.Command.CONTENT then
        Log.Info("Connection: content " .. tostring(message.config_sign) .. " was published")
        tell("content", message)
    elseif command == Protocol.Command.CLOSE then
        Log.Info("Connection: the server is closing the connection: " .. tostring(message.reason))
    end
end

-- Adds a function called as listener(event, ...) for "status" (text), "login" (response), "push"
-- (message), "buy" (the purchase's answer) and "content" (a newer content version was published).
function Connection.Listen(listener)
    listeners[#listeners + 1] = listener
end

function Connection.Unlisten(listener)
    for i = #listeners, 1, -1 do
        if listeners[i] == listener then
            table.remove(listeners, i)
        end
    end
end

-- Connects and logs in as the account (the demo account when none is given).
function Connection.Start(name)
    if name ~= nil and name ~= "" then
        account = name
    end
    local client = VornFramework.VornNetStreamClient.Instance
    client.usingCrypt = Server.encrypt
    client.onConnectStatusChangeDelegate = onStatus
    client.onReceivePacketBytesDelegate = onReceive
    connect()
end

-- Logs in as the account over the open connection, or connects first when there is none.
function Connection.Login(name)
    if name ~= nil and name ~= "" then
        account = name
    end
    if VornFramework.VornNetStreamClient.Instance.status == VornFramework.NetStreamStatus.Connected then
        setStatus("logging in")
        send(Protocol.Command.LOGIN, "demo.LoginRequest", { account = account, token = "local", client_version = 1 })
    else
        connect()
    end
end

-- The account the game logs in as (the one logged in once playerId is set).
function Connection.Account()
    return account
end

-- Asks the server for one of the shop's items; the answer comes to listeners as "buy".
function Connection.Buy(itemId)
    if Connection.playerId == nil then
        return false
    end
    send(Protocol.Command.BUY, "demo.BuyRequest", { item_id = itemId })
    return true
end

-- Asks the server to close this connection, to show that the game notices and connects again.
function Connection.AskToClose()
    send(Protocol.Command.CLOSE, "demo.CloseCommand", { reason = "asked by the player" })
end

return Connection
