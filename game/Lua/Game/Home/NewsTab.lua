-- The home screen's news page.
local Widgets = require("Game/UI/Widgets")

local NewsTab = {}

function NewsTab.Build(page, home)
    Widgets.Caption(page.transform, home.font, "News", 56)
end

return NewsTab
