-- The controls the game's screens build in code: a caption and a button that clicks when pressed,
-- in the game's colours and in the player's language.
local Layout = require("Game/UI/Layout")
local Language = require("Game/Language")
local Sound = require("Game/Audio/Sound")

local Widgets = {}

local E = VornEngine
local v2, place = Layout.v2, Layout.place

Widgets.BUTTON_COLOR = Color.New(0.24, 0.46, 0.92, 0.95)

--- A text filling its parent, translated (the text is a key of the language tables).
function Widgets.Caption(parent, font, text, size, alignment)
    local go = place("Caption", parent, v2(0, 0), v2(1, 1), v2(0, 0), v2(0, 0))
    local label = go:AddComponent(typeof(E.Text))
    label.font, label.fontSize, label.text = font, size, Language.Text(text)
    label.alignment = alignment or E.TextAnchor.MiddleCenter
    label.raycastTarget = false
    return label
end

--- A button at a point of its parent (both anchors at `anchor`) that calls onClick.
function Widgets.Button(name, parent, font, text, anchor, position, size, onClick)
    local go, rect = place(name, parent, anchor, anchor, position, size)
    go:AddComponent(typeof(E.Image)).color = Widgets.BUTTON_COLOR
    Widgets.Caption(rect, font, text, 40)
    go:AddComponent(typeof(E.Button)).onClick:AddListener(onClick)
    Sound.ClickOnPress(go)
    return go, rect
end

return Widgets
