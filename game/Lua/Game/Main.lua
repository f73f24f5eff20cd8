local Log = require("VornBase/Core/Log")
local Attribution = require("Game/Services/Attribution")
local LoginController = require("Game/Login/LoginController")
local Connection = require("Game/Net/Connection")
local Language = require("Game/Language")
local Protocol = require("Game/Net/Protocol")
local Server = require("Game/Net/Server")
local Sound = require("Game/Audio/Sound")
local Update = require("Game/Update")
local WebApi = require("Game/Net/WebApi")

local Main = {}

function Main.Start()
    Log.Info("Game: start")
    Attribution.Start()
    Update.Run(function(restarting, tables)
        if restarting then
            return
        end
        Main.ShowConfig(tables)
        -- The screens are made in the player's language, so its words and fonts come first.
        Language.Start(tables, function()
            Protocol.Load(function(ok)
                if ok then
                    Main.ShowProtocol()
                end
                LoginController.Open()
                if ok then
                    Connection.Start()
                end
                Main.AskWebApi()
            end)
        end)
        -- After the update and behind the game's own loads: the theme can come with new content.
        Sound.Start()
    end)
end

function Main.ShowConfig(tables)
    local items = tables.Item
    if items == nil then
        return
    end
    local names = {}
    for i, item in ipairs(items) do
        names[i] = item.name .. " " .. item.price
    end
    Log.Info("Game: items " .. table.concat(names, ", "))
end

-- After a live reload in the editor the screen in view is built again by the current scripts; the
-- module that built the old one (the replaced module, when it was reloaded) takes it down.
function Main.Reload(previous)
    local home = require("Game/Home/HomeScreen")
    local shownHome = previous["Game/Home/HomeScreen"] or home
    if shownHome.IsOpen() then
        shownHome.Close(previous)
        home.Open()
        return
    end
    local current = require("Game/Login/LoginController")
    local shown = previous["Game/Login/LoginController"] or current
    shown.Close()
    current.Open()
end

-- Encodes a login request and reads it back, so a content build with a broken protocol shows at once.
function Main.ShowProtocol()
    local login = Protocol.Command.LOGIN
    local bytes, err = Protocol.Wrap(login, "demo.LoginRequest", {
        account = "demo-player",
        token = "local",
        client_version = 1,
    })
    if bytes == nil then
        Log.Error("Game: login request does not encode: " .. tostring(err))
        return
    end
    local command, request = Protocol.Unwrap(bytes, { [login] = "demo.LoginRequest" })
    if command == nil then
        Log.Error("Game: login request does not decode: " .. tostring(request))
        return
    end
    Log.Info(string.format("Game: protocol ready, login (command %d) for %s is %d bytes", command, request.account, #bytes))
end

-- One request to the game's web services and one report, as a game makes at launch.
function Main.AskWebApi()
    WebApi.Post(Server.echoPath, { ask = "news", version = VornFramework.GameSettings.GetVersion() }, function(ok, answer)
        if ok then
            Log.Info("Game: the web service answered " .. tostring(answer.ask) .. " for version " .. tostring(answer.version))
        else
            Log.Warn("Game: the web service did not answer")
        end
    end)
    WebApi.Report("launch of version " .. VornFramework.GameSettings.GetVersion())
end

return Main
