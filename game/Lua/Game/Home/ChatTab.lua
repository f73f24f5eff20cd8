-- The home screen's chat page.
local Widgets = require("Game/UI/Widgets")

local ChatTab = {}

function ChatTab.Build(page, home)
    Widgets.Caption(page.transform, home.font, "Chat", 56)
end

return ChatTab
