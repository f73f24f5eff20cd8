-- The home screen's shop page.
local Widgets = require("Game/UI/Widgets")

local ShopTab = {}

function ShopTab.Build(page, home)
    Widgets.Caption(page.transform, home.font, "Shop", 56)
end

return ShopTab
