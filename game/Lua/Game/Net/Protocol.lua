-- The demo protocol: the descriptor set that the content builder compiles from game/Proto ships as
-- the text asset Proto/Demo.pb; once pb has loaded it, messages encode and decode by type name.
local pb = require("pb")
local Log = require("VornBase/Core/Log")

local Protocol = { ready = false }

-- The numbers of demo.Command (Common.proto): an envelope carries its command as a plain int32.
Protocol.Command = {
    LOGIN = 1,
    ECHO = 2,
    PUSH = 3,
    CLOSE = 4,
    BUY = 5,
    CONTENT = 6,
    CHAT = 7,
}

local DESCRIPTOR_SET = "Proto/Demo.pb"

-- Loads the descriptor set through the asset manager and calls done(ok) when pb has it.
function Protocol.Load(done)
    if Protocol.ready then
        done(true)
        return
    end
    VornFramework.AssetManager.Instance:LoadAsset(DESCRIPTOR_SET, typeof(VornEngine.TextAsset), function(assets)
        local asset = assets[1]
        if asset == nil then
            Log.Warn("Protocol: " .. DESCRIPTOR_SET .. " is not in the content; messages stay unavailable")
            done(false)
            return
        end
        local ok, message = pb.load(asset.bytes)
        if not ok then
            Log.Error("Protocol: the descriptor set does not load: " .. tostring(message))
            done(false)
            return
        end
        Protocol.ready = true
        done(true)
    end)
end

-- The message wrapped in an envelope under its command, as the game server expects it.
function Protocol.Wrap(command, messageType, fields)
    local body, err = pb.encode(messageType, fields)
    if body == nil then
        return nil, err
    end
    return pb.encode("demo.Envelope", { command = command, body = body })
end

-- The command and decoded message of an envelope, given the message type of each command.
function Protocol.Unwrap(bytes, typesByCommand)
    local envelope, err = pb.decode("demo.Envelope", bytes)
    if envelope == nil then
        return nil, err
    end
    local messageType = typesByCommand[envelope.command]
    if messageType == nil then
        return nil, "no message type for command " .. tostring(envelope.command)
    end
    local message, decodeError = pb.decode(messageType, envelope.body)
    if message == nil then
        return nil, decodeError
    end
    return envelope.command, message
end

return Protocol
