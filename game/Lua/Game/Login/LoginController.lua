-- The first screen: the login view from its template, with the player's name, a button that logs
-- in over the game server, a status line and the latest messages from the server. It moves: the
-- logo and title come in together, the status line types itself, the button pulses once the
-- player is logged in, and each new message slides into the list from the right.
local Log = require("VornBase/Core/Log")
local Connection = require("Game/Net/Connection")

local LoginController = {}

local VIEW = "UI/Login/LoginView"
local MAX_MESSAGES = 40

local E = VornEngine
local T = VornFramework.TweenFacade
local parts = nil
local lines = {}
local statusTween = nil
local pulse = nil
local slidIn = false
local introDone = false

-- Ease codes, as the tween facade numbers them.
local IN_OUT_SINE, OUT_QUAD, OUT_CUBIC, OUT_BACK = 4, 6, 9, 27

local function component(go, class)
    return go:FindComponent(typeof(class))
end

local function setStatus(text)
    if parts == nil then
        return
    end
    if statusTween ~= nil then
        statusTween:Kill()
    end
    statusTween = T.DOText(parts.Status, text, 0.5):SetEase(1)
end

local pulseButton

-- The logo grows in while the title drops 160 units into place and fades up; the sequence says
-- when both are in, and the button pulses then if the player is already logged in.
local function playIntro()
    local intro = VornFramework.Sequence.New()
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

-- Once the player is in, the button swells and settles once; its peak is a little short of an
-- eased tenth larger.
function pulseButton()
    if pulse ~= nil then
        pulse:Kill(true)
    end
    local peak = T.EasedValue(1, 1.1, 0.8, OUT_QUAD)
    pulse = T.DOScale(parts.LoginButton, Vector3.New(peak, peak, 1), 0.25):SetLoops(2, 1):SetEase(IN_OUT_SINE)
    pulse:OnComplete(function()
        pulse = nil
        Log.Info("Login: the button pulsed")
    end)
end

-- The list's layout places a new line at the end of this frame; the slide starts on the next one,
-- from the right edge of the list back to where the layout put it.
local function slideIn(line)
    FrameRoutine.Start(function()
        FrameRoutine.WaitFrame()
        if E.GameObject.IsAlive(line) and parts ~= nil then
            local rect = line.transform
            local tween = T.DOAnchorPosX(line, rect.anchoredPosition.x + 700, 0.35):SetEase(OUT_CUBIC):From()
            if not slidIn then
                slidIn = true
                tween:OnComplete(function()
                    Log.Info("Login: the first message slid in")
                end)
            end
        end
    end)
end

local pending = {}

local function addMessage(text)
    if parts == nil then
        -- Messages that arrive while the view loads are shown once it is there.
        pending[#pending + 1] = text
        return
    end
    local line = E.GameObject.Clone(parts.MessageLine, parts.Content.transform)
    line:SetActive(true)
    component(line, E.Text).text = text
    lines[#lines + 1] = line
    slideIn(line)
    if #lines > MAX_MESSAGES then
        E.GameObject.Destroy(table.remove(lines, 1))
    end
    -- The newest message is the last line: keep the view at the bottom.
    component(parts.Content.transform.parent.gameObject, E.ScrollRect).verticalNormalizedPosition = 0
end

local function onConnection(event, value)
    if event == "status" then
        setStatus(value)
    elseif event == "login" then
        addMessage("Logged in as " .. value.player_id)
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
    parts = {}
    component(view, VornFramework.GameObjectHolder):CopyToLuaTable(parts)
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
    playIntro()
    for _, text in ipairs(pending) do
        addMessage(text)
    end
    pending = {}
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
