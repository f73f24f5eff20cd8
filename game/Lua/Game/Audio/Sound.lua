-- The demo's sound: the theme loops from the start, every button clicks when pressed (through the
-- global function OnPlaySound that the framework's click sounds call), and the settings panel has
-- a slider for each master volume, kept in the preference store from run to run.
local Log = require("VornBase/Core/Log")
local Layout = require("Game/UI/Layout")
local Language = require("Game/Language")

local Sound = {}

local E = VornEngine
local v2, place = Layout.v2, Layout.place
local F = VornFramework

local MUSIC = "Audio/Music/Theme"
local CLICK = "Audio/Sounds/Click"
local COIN = "Audio/Sounds/Coin"
local SOUNDS = { btn_click = CLICK, coin = COIN }
local MUSIC_KEY = "Sound.MusicVolume"
local SOUND_KEY = "Sound.SoundVolume"

local music = 0

local function volume(key)
    return E.PreferenceStore.GetFloat(key, 1)
end

-- The framework's click sounds ask for sounds by name; the names map to the demo's clips.
function OnPlaySound(name)
    local path = SOUNDS[name]
    if path == nil then
        Log.Warn("Sound: no sound is called " .. tostring(name))
        return
    end
    F.AudioPlayer.Instance:PlaySound(path, 1, 0, 1, nil)
end

function Sound.Start()
    local player = F.AudioPlayer.Instance
    player:SetMusicVolume(volume(MUSIC_KEY))
    player:SetSoundVolume(volume(SOUND_KEY))
    player:PreloadAudio({ CLICK, COIN })
    -- A restart stopped every clip, so the theme starts again with the game.
    player:Stop(music)
    music = player:PlayMusic(MUSIC, -1, 0, 0.6, nil)
    Log.Info("Sound: the theme plays")
end

-- The object clicks when pressed, as a button with the framework's click sound does.
function Sound.ClickOnPress(go)
    F.EventTriggerManager.Instance:AddPointerDownListener(go, function()
        OnPlaySound("btn_click")
    end)
end

local function slider(name, parent, font, text, y, key, apply)
    local _, row = place(name, parent, v2(0, 1), v2(1, 1), v2(0, y), v2(-80, 70))
    local label = place("Label", row, v2(0, 0), v2(0.4, 1), v2(0, 0), v2(0, 0)):AddComponent(typeof(E.Text))
    label.font, label.fontSize, label.text = font, 44, Language.Text(text)
    label.alignment = E.TextAnchor.MiddleLeft
    label.raycastTarget = false
    local track, trackRect = place("Track", row, v2(0.4, 0.3), v2(1, 0.7), v2(0, 0), v2(0, 0))
    track:AddComponent(typeof(E.Image)).color = Color.New(0.25, 0.25, 0.4, 1)
    local fill, fillRect = place("Fill", trackRect, v2(0, 0), v2(1, 1), v2(0, 0), v2(0, 0))
    fill:AddComponent(typeof(E.Image)).color = Color.New(0.24, 0.46, 0.92, 1)
    fill:FindComponent(typeof(E.Image)).raycastTarget = false
    local handle, handleRect = place("Handle", trackRect, v2(0, 0), v2(0, 1), v2(0, 0), v2(36, 24))
    handle:AddComponent(typeof(E.Image)).color = Color.New(0.95, 0.95, 1, 1)
    local control = track:AddComponent(typeof(E.Slider))
    control.fillRect, control.handleRect = fillRect, handleRect
    control.minValue, control.maxValue = 0, 1
    control:SetValueWithoutNotify(volume(key))
    control.onValueChanged:AddListener(function(value)
        apply(value)
        E.PreferenceStore.SetFloat(key, value)
    end)
    return control
end

-- The panel's two volume rows, from the top of its window down; returns the height they take and
-- the music and sound sliders.
function Sound.AddSettingsRows(window, font, top)
    local player = F.AudioPlayer.Instance
    local musicSlider = slider("MusicVolume", window, font, "Music", top, MUSIC_KEY, function(value)
        player:SetMusicVolume(value)
    end)
    local soundSlider = slider("SoundVolume", window, font, "Sound", top - 90, SOUND_KEY, function(value)
        player:SetSoundVolume(value)
        OnPlaySound("btn_click")
    end)
    return 180, musicSlider, soundSlider
end

return Sound
