-- The first screen: the login view from its template, with the player's name, a button that logs
-- in over the game server (and once the player is in, reads "Play" and opens the home screen), a
-- status line and the message board with the server's messages. It
-- moves: the logo and title come in together, the status line types itself and the button pulses
-- once the player is logged in (new messages slide into the board, see Game/Login/MessageBoard).
local Log = require("VornBase/Core/Log")
local Connection = require("Game/Net/Connection")
local Language = require("Game/Language")
local MessageBoard = require("Game/Login/MessageBoard")
local BackKey = require("Game/Login/BackKey")
local Showcase = require("Game/Login/Showcase")
local Sound = require("Game/Audio/Sound")
local Styles = require("Game/Login/Styles")
local HomeScreen = require("Game/Home/HomeScreen")

local LoginController = {}

local VIEW = "UI/Login/LoginView"

local E = VornEngine
local T = VornFramework.TweenFacade
local parts = nil
local shownView = nil
local statusTween = nil
local pulse = nil
local introDone = false
local intro = nil

-- Ease codes, as the tween facade numbers them.
local IN_OUT_SINE, OUT_QUAD, OUT_BACK = 4, 6, 27

local function component(go, class)
    return go:FindComponent(typeof(class))
end

local function setStatus(text)
    if parts == nil then
        return
    end
    Styles.ShowStatus(text)
    if statusTween ~= nil then
        statusTween:Kill()
    end
    local who = string.match(text, "^logged in as (.+)$")
    text = who and Language.Format("logged in as %s", who) or Language.Text(text)
    statusTween = T.DOText(parts.Status, text, 0.5):SetEase(1)
end

-- Once the player is in, the button swells and settles once; its peak is a little short of an
-- eased tenth larger.
local function pulseButton()
    -- A restart (a new language) or the home screen takes the screen away under a running intro.
    if parts == nil or not E.GameObject.IsAlive(parts.LoginButton) then
        return
    end
    if pulse ~= nil then
        pulse:Kill(true)
    end
    local peak = T.EasedValue(1, 1.1, 0.8, OUT_QUAD)
    pulse = T.DOScale(parts.LoginButton, Vector3.New(peak, peak, 1), 0.25):SetLoops(2, 1):SetEase(IN_OUT_SINE)
    -- The swell is heard too: the button clicks at it, as if pressed.
    OnPlaySound("btn_click")
    pulse:OnComplete(function()
        pulse = nil
        Log.Info("Login: the button pulsed")
    end)
end

-- The logo grows in while the title drops 160 units into place and fades up; the sequence says
-- when both are in, and the button pulses then if the player is already logged in.
local function playIntro()
    intro = VornFramework.Sequence.New()
    local titleY = parts.Title.transform.anchoredPosition.y
    intro:Append(T.DOAnchorPosY(parts.Title, titleY + 160, 0.6):SetEase(OUT_BACK):From())
    intro:Insert(0, T.DOFade(parts.Title, 0, 0.6):SetEase(OUT_QUAD):From())
    intro:Insert(0.15, T.DOScale(parts.Logo, Vector3.New(0.2, 0.2, 1), 0.5):SetEase(OUT_BACK):From())
    intro:AppendCallback(function()
        introDone = true
        Log.Info("Login: the title is in")
        if Connection.playerId ~= nil then
            pulseButton()
        end
    end)
end

-- Messages that arrive while the view loads wait in the board until it is there.
local function addMessage(text)
    MessageBoard.Add(text)
end

-- The login view goes once the home screen is up, so the player never sees an empty frame.
local function openHome()
    HomeScreen.Open(function()
        LoginController.Close()
    end)
end

-- The button plays once the player is in under the name in the field (or the field is empty); a
-- new name in the field makes it log in again under that name.
local function playsNow()
    if Connection.playerId == nil or parts == nil then
        return false
    end
    local name = component(parts.NameInput, E.InputField).text
    return name == "" or name == Connection.Account()
end

local function showCaption()
    if parts == nil then
        return
    end
    local caption = parts.LoginButton.transform:Find("Caption").gameObject
    component(caption, E.Text).text = Language.Text(playsNow() and "Play" or "Log in")
end

local function showPlay()
    showCaption()
    -- A screenshot run asks for the home screen in the environment, as it has no pointer.
    if parts ~= nil and string.find(os.getenv("VORN_DEMO") or "", "home", 1, true) then
        openHome()
    end
end

local function onConnection(event, value)
    if event == "status" then
        setStatus(value)
    elseif event == "login" then
        addMessage(Language.Format("Logged in as %s", value.player_id))
        showPlay()
        if introDone then
            pulseButton()
        end
    elseif event == "push" then
        addMessage("#" .. value.seq .. "  " .. value.text)
    end
end

local function build(template)
    local view = E.GameObject.Clone(template)
    view.name = "LoginView"
    shownView = view
    parts = {}
    component(view, VornFramework.GameObjectHolder):CopyToLuaTable(parts)
    MessageBoard.Attach(parts.Content.transform.parent.gameObject, parts.Content)
    BackKey.Attach(view)
    Styles.Attach(parts)
    local art = {}
    component(parts.Logo, VornFramework.AssetHolder):CopyToLuaTable(art)
    if art.Common ~= nil then
        component(parts.Logo, E.Image).sprite = art.Common.Star
        component(parts.LoginButton, E.Image).sprite = art.Common.Button
    end
    local nameInput = component(parts.NameInput, E.InputField)
    nameInput.text = ""
    nameInput.onValueChanged:AddListener(showCaption)
    Sound.ClickOnPress(parts.LoginButton)
    component(parts.LoginButton, E.Button).onClick:AddListener(function()
        if playsNow() then
            Log.Info("Login: the player goes to the home screen")
            openHome()
            return
        end
        local name = component(parts.NameInput, E.InputField).text
        Log.Info("Login: the player asks to log in as " .. (name ~= "" and name or "the demo player"))
        Styles.LoginAsked()
        Connection.Login(name)
    end)
    setStatus(Connection.status)
    if Connection.playerId ~= nil then
        showPlay()
    end
    playIntro()
    Showcase.Attach(view, parts)
    Log.Info("Login: " .. VIEW .. " is shown")
end

-- Takes the screen down (the editor's live reload builds it again).
function LoginController.Close()
    Connection.Unlisten(onConnection)
    if statusTween ~= nil then
        statusTween:Kill()
    end
    if pulse ~= nil then
        pulse:Kill()
    end
    if intro ~= nil then
        intro:Kill()
    end
    statusTween, pulse, intro, parts = nil, nil, nil, nil
    if shownView ~= nil then
        E.GameObject.Destroy(shownView)
        shownView = nil
    end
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
                Log.Info("Login: the title reads " .. texts[1].text .. " in " .. component(parts.Title, E.Text).font.name)
            end
        end)
    end)
end

return LoginController
