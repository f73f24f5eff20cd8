-- The game's web services over HTTP: one encrypted request whose answer comes back decrypted, and
-- plain reports. Requests are told apart by the index each carries to its callbacks.
local cjson = require("cjson.safe")
local Log = require("VornBase/Core/Log")
local Server = require("Game/Net/Server")

local WebApi = {}

local pending = {}
local nextIndex = 1
local initialized = false

local function finish(index, ok, body)
    local done = pending[index]
    pending[index] = nil
    if done ~= nil then
        done(ok, body)
    end
end

local function initialize()
    if initialized then
        return
    end
    initialized = true
    local http = VornFramework.VornHttpClient.Instance
    http:Initialize(function(index, body)
        finish(index, true, body)
    end, function(index)
        Log.Warn("WebApi: request " .. index .. " failed")
        finish(index, false)
    end, function(index)
        Log.Warn("WebApi: request " .. index .. " timed out")
        finish(index, false)
    end)
    http:SetReportFunc(nil, function(index)
        Log.Warn("WebApi: report " .. index .. " failed")
    end, function(index)
        Log.Warn("WebApi: report " .. index .. " timed out")
    end)
end

local function takeIndex()
    local index = nextIndex
    nextIndex = nextIndex + 1
    return index
end

-- Posts the fields as JSON, encrypted, to the path of the web server; done(ok, answer) gets the
-- decoded JSON answer.
function WebApi.Post(path, fields, done)
    initialize()
    local body = cjson.encode(fields)
    local index = takeIndex()
    pending[index] = function(ok, answer)
        if not ok then
            done(false)
            return
        end
        local decoded, err = cjson.decode(answer)
        if decoded == nil then
            Log.Warn("WebApi: the answer to request " .. index .. " is not JSON: " .. tostring(err))
            done(false)
            return
        end
        done(true, decoded)
    end
    VornFramework.VornHttpClient.Instance:Send(Server.webRoot, path, { "Content-Type", "application/json" }, body, index, true)
end

-- Posts a plain-text report; the service only acknowledges it.
function WebApi.Report(text)
    initialize()
    VornFramework.VornHttpClient.Instance:Report(Server.webRoot, Server.reportPath, { "Content-Type", "text/plain" }, text, takeIndex(), false)
end

return WebApi
