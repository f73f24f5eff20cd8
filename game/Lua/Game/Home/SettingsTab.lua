-- The home screen's settings page: cards down the page for the sound (music and sound volume),
-- the language (the game restarts in it), a reminder notification and sharing the home screen,
-- with the game's version at the foot. The rows are the ones the login screen's settings panel
-- has, built by the same modules; the page also carries the offer of a content update that
-- arrives during the session (Game/Home/UpdateOffer).
--
-- Its words in VORN_DEMO: "share" shares the home screen once it is shown; "music=0.2" and
-- "sound=0.5" move a volume slider as a drag would; "update" takes an offered update and "later"
-- puts it off (see UpdateOffer); "language=German" chooses a language (see
-- Game/Login/LanguagePicker).
local Language = require("Game/Language")
local LanguagePicker = require("Game/Login/LanguagePicker")
local Layout = require("Game/UI/Layout")
local Reminder = require("Game/Login/Reminder")
local Share = require("Game/Services/Share")
local Sound = require("Game/Audio/Sound")
local Update = require("Game/Update")
local UpdateOffer = require("Game/Home/UpdateOffer")
local Widgets = require("Game/UI/Widgets")

local SettingsTab = {}

local E = VornEngine
local v2, place = Layout.v2, Layout.place

local CARD_WIDTH = 1000
local CARD_GAP = 30
local CARD_COLOR = Color.New(0.11, 0.1, 0.25, 0.85)
local HEADING_COLOR = Color.New(0.72, 0.76, 1, 1)
local TRACK_COLOR = Color.New(0.25, 0.25, 0.4, 1)
local FILL_COLOR = Color.New(0.35, 0.8, 0.45, 1)
-- A moment for the page to be drawn before it is captured.
local SHARE_DELAY_SECONDS = 1

local page = nil
local sliders = {}
local shareButton = nil
local shareFill = nil
local banner = nil

-- A card of the page, `top` units below the page's top edge, with its heading; returns its rect.
local function card(name, parent, font, heading, top, height)
    local go, rect = place(name, parent, v2(0.5, 1), v2(0.5, 1), v2(0, top - height / 2), v2(CARD_WIDTH, height))
    local image = go:AddComponent(typeof(E.Image))
    image.color, image.raycastTarget = CARD_COLOR, false
    local title = place("Heading", rect, v2(0, 1), v2(1, 1), v2(0, -40), v2(-80, 60))
    Widgets.Caption(title.transform, font, heading, 38, E.TextAnchor.MiddleLeft).color = HEADING_COLOR
    return rect
end

local function showShareProgress(share)
    if shareFill ~= nil and E.GameObject.IsAlive(shareFill.gameObject) then
        shareFill.anchorMax = v2(math.max(0, math.min(1, share)), 1)
    end
end

local function shareBar(parent, y)
    local track, trackRect = place("ShareProgress", parent, v2(0.5, 1), v2(0.5, 1), v2(200, y), v2(440, 28))
    local image = track:AddComponent(typeof(E.Image))
    image.color, image.raycastTarget = TRACK_COLOR, false
    local fill, fillRect = place("Fill", trackRect, v2(0, 0), v2(0, 1), v2(0, 0), v2(0, 0))
    local fillImage = fill:AddComponent(typeof(E.Image))
    fillImage.color, fillImage.raycastTarget = FILL_COLOR, false
    return fillRect
end

--- Shares the home screen as it is shown now.
function SettingsTab.Share()
    showShareProgress(0)
    Share.Screen("Settings", "HomeScreen", banner, shareButton, showShareProgress)
end

local function version()
    local text = Language.Format("Version %s", VornFramework.GameSettings.GetVersion())
    if Update.runningSign ~= nil then
        text = text .. "  ·  " .. string.sub(Update.runningSign, 1, 8)
    end
    return text
end

function SettingsTab.Build(settingsPage, home)
    page = settingsPage
    local font = home.font
    local parent = page.transform
    -- The login panel's rows are made with buttons that take no font; these are the page's.
    local function button(name, at, text, anchor, position, size, onClick)
        return Widgets.Button(name, at, font, text, anchor, position, size, onClick)
    end

    local top = -40
    local sound = card("SoundCard", parent, font, "Audio", top, 290)
    local _, music, effects = Sound.AddSettingsRows(sound, font, -120)
    sliders = { music = music, sound = effects }
    top = top - 290 - CARD_GAP

    local language = card("LanguageCard", parent, font, "Language", top, 190)
    LanguagePicker.AddRow(language, button, -125)
    top = top - 190 - CARD_GAP

    local reminder = card("ReminderCard", parent, font, "Reminder", top, 190)
    Reminder.AddRow(reminder, { button = button }, -125)
    top = top - 190 - CARD_GAP

    local share = card("ShareCard", parent, font, "Share", top, 190)
    shareButton = button("Share", share, "Share", v2(0.5, 1), v2(-250, -125), v2(360, 80), SettingsTab.Share)
    shareFill = shareBar(share, -125)
    top = top - 190 - CARD_GAP

    local foot = place("Version", parent, v2(0.5, 1), v2(0.5, 1), v2(0, top - 30), v2(CARD_WIDTH, 60))
    Widgets.Caption(foot.transform, font, version(), 32).color = HEADING_COLOR

    Share.LoadBanner(function(texture)
        banner = texture
    end)
    UpdateOffer.Attach(home)
end

local function askedVolume(asked, word)
    local value = tonumber(string.match(asked, word .. "=([%d%.]+)"))
    if value ~= nil and sliders[word] ~= nil then
        sliders[word].value = value
    end
end

function SettingsTab.Asked(asked)
    askedVolume(asked, "music")
    askedVolume(asked, "sound")
    UpdateOffer.Asked(asked)
    if string.find(asked, "share", 1, true) then
        FrameRoutine.Start(function()
            FrameRoutine.WaitSeconds(SHARE_DELAY_SECONDS)
            if page ~= nil then
                SettingsTab.Share()
            end
        end, "share")
    end
end

function SettingsTab.Close()
    UpdateOffer.Detach()
    page, shareButton, shareFill, banner = nil, nil, nil, nil
    sliders = {}
end

return SettingsTab
