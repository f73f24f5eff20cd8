-- The home screen's settings page.
local Widgets = require("Game/UI/Widgets")

local SettingsTab = {}

function SettingsTab.Build(page, home)
    Widgets.Caption(page.transform, home.font, "Settings", 56)
end

return SettingsTab
