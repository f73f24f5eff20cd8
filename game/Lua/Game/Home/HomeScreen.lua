-- The home screen the player reaches after the login: a header with the player's name and wallet,
-- a pager of four pages (news, chat, shop, settings) and a tab bar whose highlight follows the
-- pager as it scrolls. Each page is built by its own module (Game/Home/<Page>Tab) through
-- Build(page, home); a module may also have Shown() (its page came into view) and Close() (the
-- screen goes away). `home` is what the pages share: the view's named parts, the body font, the
-- player and the panel stack.
--
-- A run without a pointer (a screenshot run) names what to show in the environment variable
-- VORN_DEMO: "home" opens this screen once the player is in, "home:Shop" turns to that page, and
-- each page module with Asked(asked) is handed the whole text to act on its own words.
local Log = require("VornBase/Core/Log")
local BackKey = require("Game/Login/BackKey")
local Connection = require("Game/Net/Connection")
local Panels = require("Game/Home/Panels")
local Wallet = require("Game/Home/Wallet")

local HomeScreen = {}

local VIEW = "UI/Home/HomeView"
local PAGES = { "News", "Chat", "Shop", "Settings" }

local E = VornEngine
local F = VornFramework
local home = nil
local opening = false

local function component(go, class)
    return go:FindComponent(typeof(class))
end

local function pageModule(name)
    return require("Game/Home/" .. name .. "Tab")
end

-- A page that throws while it builds is logged; the other pages and the screen still come up.
local function buildPage(index)
    local name = PAGES[index]
    local ok, err = pcall(pageModule(name).Build, home.parts[name .. "Page"], home)
    if not ok then
        Log.Error("Home: the " .. name .. " page did not build: " .. tostring(err))
    end
end

local function pageShown(page)
    local module = pageModule(PAGES[page + 1])
    if module.Shown ~= nil then
        module.Shown()
    end
end

local function setUpTabs()
    local pager = component(home.parts.Pager, Game.HomeScreenHelper)
    local tabs = component(home.parts.Tabs, F.TabGroup)
    home.pager = pager
    tabs:OnChanged(function(index, isClick)
        if isClick then
            pager:ChangePage(index)
        end
    end)
    tabs:Select(pager:GetCurrentPage())
    pager:RegOnPageChanged(function(page)
        Log.Info("Home: page " .. PAGES[page + 1])
        tabs:Select(page)
        pageShown(page)
    end)
    -- The highlight moves one tab's width per page, whatever the device's width makes a tab.
    local bar = home.parts.TabBar.transform
    pager:SetNormalTabWidth(bar.rect.width / #PAGES)
end

local function build(template)
    local view = E.GameObject.Clone(template)
    view.name = "HomeView"
    local parts = {}
    component(view, F.GameObjectHolder):CopyToLuaTable(parts)
    local art = {}
    component(view, F.AssetHolder):CopyToLuaTable(art)
    home = {
        view = view,
        parts = parts,
        art = art.Common,
        font = component(parts.PlayerName, E.Text).font,
        player = Connection.playerId,
        panels = Panels,
    }
    component(parts.PlayerName, E.Text).text = Connection.playerId or ""
    Panels.Attach(view)
    BackKey.Attach(view)
    Wallet.Attach(home)
    for i = 1, #PAGES do
        buildPage(i)
    end
    setUpTabs()
    Log.Info("Home: " .. VIEW .. " is shown")
end

local function runAsked()
    local asked = os.getenv("VORN_DEMO") or ""
    local page = string.match(asked, "home:(%a+)")
    if page ~= nil then
        HomeScreen.ShowPage(page)
    end
    for _, name in ipairs(PAGES) do
        local module = pageModule(name)
        if module.Asked ~= nil then
            module.Asked(asked)
        end
    end
end

--- Opens the home screen; done(view) is called once it is built.
function HomeScreen.Open(done)
    if home ~= nil or opening then
        return
    end
    opening = true
    F.AssetManager.Instance:LoadPrefab(VIEW, function(templates)
        opening = false
        if templates[1] == nil then
            Log.Error("Home: " .. VIEW .. " is not in the content")
            return
        end
        build(templates[1])
        if done ~= nil then
            done(home.view)
        end
        runAsked()
    end)
end

--- Turns to a page by its name ("News", "Chat", "Shop" or "Settings") at once.
function HomeScreen.ShowPage(name)
    if home == nil then
        return
    end
    for i, page in ipairs(PAGES) do
        if page == name then
            Log.Info("Home: page " .. name)
            home.pager:ChangePageDirectly(i - 1)
            pageShown(i - 1)
        end
    end
end

function HomeScreen.IsOpen()
    return home ~= nil
end

--- Takes the screen down with its pages (a restart, or the editor's live reload). After a reload,
--- `previous` holds the replaced modules by name: a page built by a replaced module is closed by it.
function HomeScreen.Close(previous)
    if home == nil then
        return
    end
    for _, name in ipairs(PAGES) do
        local module = previous and previous["Game/Home/" .. name .. "Tab"] or pageModule(name)
        if module.Close ~= nil then
            module.Close()
        end
    end
    Panels.CloseAll()
    Wallet.Detach()
    E.GameObject.Destroy(home.view)
    home = nil
end

return HomeScreen
