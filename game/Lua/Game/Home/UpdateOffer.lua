-- The content update that arrives during a session: when the game server says a newer version
-- was published, a panel over the home screen offers it. Update downloads it with the launch's
-- loading bar and restarts the game into it (Game/Update); Later closes the panel, and the next
-- notice offers again. A notice of the content the game already runs is not offered.
--
-- A run without a pointer answers through VORN_DEMO: with "update" in it the offer is taken, with
-- "later" it is put off.
local Log = require("VornBase/Core/Log")
local Connection = require("Game/Net/Connection")
local Language = require("Game/Language")
local Layout = require("Game/UI/Layout")
local Update = require("Game/Update")
local Widgets = require("Game/UI/Widgets")

local UpdateOffer = {}

local E = VornEngine
local v2, place = Layout.v2, Layout.place
local PANEL_SIZE = v2(860, 560)
-- A moment to see the offer before a pointerless run answers it.
local ANSWER_DELAY_SECONDS = 0.5
-- Later is the quieter of the two answers.
local LATER_COLOR = Color.New(0.3, 0.3, 0.42, 0.95)

local home = nil
local offer = nil
local answerAsked = nil

-- The back key closes the top panel without asking this module, so the offer checks it is still shown.
local function shown()
    if offer ~= nil and not E.GameObject.IsAlive(offer.panel.root) then
        offer = nil
    end
    return offer ~= nil
end

local function close()
    if offer ~= nil then
        local panel = offer.panel
        offer = nil
        panel.Close()
    end
end

local function putOff()
    Log.Info("UpdateOffer: the player waits for a later notice")
    close()
end

local function accept()
    if not shown() or offer.accepted then
        return
    end
    offer.accepted = true
    Log.Info("UpdateOffer: the player takes content " .. offer.sign)
    offer.message.text = Language.Text("Downloading the new version…")
    offer.buttons:SetActive(false)
    Update.InstallNewest(function(outcome)
        if outcome == "installed" or not shown() then
            return
        end
        offer.accepted = false
        offer.buttons:SetActive(true)
        offer.message.text = Language.Text(outcome == "current" and "This version is already installed."
            or "The download did not complete. Try again later.")
    end)
end

local function open(sign)
    local panel = home.panels.Open("UpdateOffer", "A new version is ready", PANEL_SIZE, home.font,
        function(window, opened)
            local body = place("Message", window, v2(0, 0.5), v2(1, 0.5), v2(0, 40), v2(-100, 200))
            local message = Widgets.Caption(body.transform, home.font,
                "New content for the game was published. Update now? The game restarts with it.", 40)
            local buttons, row = place("Buttons", window, v2(0, 0), v2(1, 0), v2(0, 110), v2(0, 100))
            local later = Widgets.Button("Later", row, home.font, "Later", v2(0.5, 0.5), v2(-200, 0), v2(340, 100), putOff)
            later:FindComponent(typeof(E.Image)).color = LATER_COLOR
            Widgets.Button("Update", row, home.font, "Update", v2(0.5, 0.5), v2(200, 0), v2(340, 100), accept)
            offer = { panel = opened, sign = sign, message = message, buttons = buttons, accepted = false }
        end)
    Log.Info("UpdateOffer: content " .. sign .. " is offered")
    if answerAsked ~= nil then
        local answer = answerAsked
        FrameRoutine.Start(function()
            FrameRoutine.WaitSeconds(ANSWER_DELAY_SECONDS)
            if shown() and offer.panel == panel then
                answer()
            end
        end, "update")
    end
end

local function onConnection(event, notice)
    if event ~= "content" or home == nil then
        return
    end
    local sign = tostring(notice.config_sign or "")
    if sign == "" or sign == Update.runningSign then
        return
    end
    if shown() then
        -- The open offer takes whatever is newest when it is accepted.
        offer.sign = sign
        return
    end
    open(sign)
end

--- Listens for notices of new content while the home screen is shown.
function UpdateOffer.Attach(homeScreen)
    home = homeScreen
    Connection.Listen(onConnection)
end

function UpdateOffer.Asked(asked)
    if string.find(asked, "update", 1, true) then
        answerAsked = accept
    elseif string.find(asked, "later", 1, true) then
        answerAsked = putOff
    end
end

function UpdateOffer.Detach()
    Connection.Unlisten(onConnection)
    close()
    home = nil
    answerAsked = nil
end

return UpdateOffer
