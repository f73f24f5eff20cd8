-- The first screen: the login view from its template, with the player's name, a button that logs
-- in over the game server, a status line and the message board with the server's messages.
local Log = require("VornBase/Core/Log")
local Connection = require("Game/Net/Connection")
local MessageBoard = require("Game/Login/MessageBoard")
local BackKey = require("Game/Login/BackKey")

local LoginController = {}

local VIEW = "UI/Login/LoginView"

local E = VornEngine
local parts = nil

local function component(go, class)
    return go:FindComponent(typeof(class))
end

local function setStatus(text)
    if parts ~= nil then
        component(parts.Status, E.Text).text = text
    end
end

-- Messages that arrive while the view loads wait in the board until it is there.
local function addMessage(text)
    MessageBoard.Add(text)
end

local function onConnection(event, value)
    if event == "status" then
        setStatus(value)
    elseif event == "login" then
        addMessage("Logged in as " .. value.player_id)
    elseif event == "push" then
        addMessage("#" .. value.seq .. "  " .. value.text)
    end
end

local function build(template)
    local view = E.GameObject.Clone(template)
    view.name = "LoginView"
    parts = {}
    component(view, VornFramework.GameObjectHolder):CopyToLuaTable(parts)
    MessageBoard.Attach(parts.Content.transform.parent.gameObject, parts.Content)
    BackKey.Attach(view)
    local art = {}
    component(parts.Logo, VornFramework.AssetHolder):CopyToLuaTable(art)
    if art.Common ~= nil then
        component(parts.Logo, E.Image).sprite = art.Common.Star
        component(parts.LoginButton, E.Image).sprite = art.Common.Button
    end
    component(parts.NameInput, E.InputField).text = ""
    component(parts.LoginButton, E.Button).onClick:AddListener(function()
        local name = component(parts.NameInput, E.InputField).text
        Log.Info("Login: the player asks to log in as " .. (name ~= "" and name or "the demo player"))
        Connection.Login(name)
    end)
    setStatus(Connection.status)
    Log.Info("Login: " .. VIEW .. " is shown")
end

function LoginController.Open()
    Connection.Listen(onConnection)
    local assets = VornFramework.AssetManager.Instance
    assets:LoadPrefab(VIEW, function(templates)
        local template = templates[1]
        if template == nil then
            Log.Error("Login: " .. VIEW .. " is not in the content")
            return
        end
        build(template)
        -- The title is translated: its bundle variant is the game's language.
        local title = "Variants/UI/" .. VornFramework.GameSettings.CurrentLanguage .. "/Login/Title"
        assets:LoadAsset(title, typeof(E.TextAsset), function(texts)
            if texts[1] ~= nil and parts ~= nil then
                component(parts.Title, E.Text).text = texts[1].text
            end
        end)
    end)
end

return LoginController
