-- The panels that open over the home screen (a player's card, a purchase, an update offer, a news
-- story): each one a window over the screen, which is blurred behind the top panel. A panel grows
-- in over a darkening shade and shrinks away as the shade lifts; the back key closes the top panel
-- first (Game/Login/BackKey asks Panels.CloseTop before it asks to leave). Opening a panel that is
-- already open hands back the open one, so a double tap never stacks two of the same.
local Log = require("VornBase/Core/Log")
local Backdrop = require("Game/UI/Backdrop")
local Layout = require("Game/UI/Layout")
local Widgets = require("Game/UI/Widgets")

local Panels = {}

local E = VornEngine
local F = VornFramework
local T = F.TweenFacade
local v2, place = Layout.v2, Layout.place

local OUT_QUAD, IN_QUAD, OUT_BACK = 6, 5, 27
local OPEN_SECONDS, CLOSE_SECONDS = 0.28, 0.18
local SHADE_ALPHA = 0.45
local BASE_ORDER = 20

local screen = nil
local blur = nil
local stack = {}
-- Panels on their way out: still drawn (over the blur) until their closing tween ends.
local leaving = {}

-- The screen moves into a camera whose picture is blurred while any panel is open.
local function blurScreen()
    if blur ~= nil or screen == nil or not E.GameObject.IsAlive(screen) then
        return
    end
    blur = Backdrop.Blur(screen, "PanelBlurCamera")
end

local function unblurScreen()
    if blur == nil then
        return
    end
    Backdrop.Clear(blur)
    blur = nil
end

local function unblurWhenClear()
    if #stack == 0 and next(leaving) == nil then
        unblurScreen()
    end
end

local function stopMotion(panel)
    for _, tween in ipairs(panel.motion) do
        tween:Kill()
    end
    panel.motion = {}
end

local function find(name)
    for _, panel in ipairs(stack) do
        if panel.name == name then
            return panel
        end
    end
    return nil
end

local function remove(panel)
    for i = #stack, 1, -1 do
        if stack[i] == panel then
            table.remove(stack, i)
            return true
        end
    end
    return false
end

local function destroy(panel)
    stopMotion(panel)
    leaving[panel] = nil
    E.GameObject.Destroy(panel.root)
end

--- The screen whose picture the panels blur.
function Panels.Attach(view)
    screen = view
end

--- Opens a panel titled `title` with a window of `size`; fill(window, panel) adds its content.
--- Returns the panel; panel.Close() closes it (as the back key does). A panel of the same name
--- that is open already is returned as it is.
function Panels.Open(name, title, size, font, fill)
    local open = find(name)
    if open ~= nil then
        return open
    end
    blurScreen()
    -- Above every panel still open, whichever of them have closed in between.
    local top = stack[#stack]
    local order = top and top.order + 1 or BASE_ORDER
    local root = Layout.overlay(name, order)
    local shade = place("Shade", root.transform, v2(0, 0), v2(1, 1), v2(0, 0), v2(0, 0))
    local shadeImage = shade:AddComponent(typeof(E.Image))
    shadeImage.color = Color.New(0.05, 0.02, 0.12, SHADE_ALPHA)
    local window, windowRect = place("Window", root.transform, v2(0.5, 0.5), v2(0.5, 0.5), v2(0, 60), size)
    window:AddComponent(typeof(E.Image)).color = Color.New(0.1, 0.1, 0.2, 0.94)
    local heading = place("Title", windowRect, v2(0, 1), v2(1, 1), v2(0, -70), v2(0, 100))
    Widgets.Caption(heading.transform, font, title, 56)
    local panel = { name = name, order = order, root = root, window = window, shade = shade, motion = {} }
    function panel.Close()
        Panels.Close(panel)
    end
    stack[#stack + 1] = panel
    fill(windowRect, panel)
    panel.motion = {
        T.DOFade(shade, 0, OPEN_SECONDS):SetEase(OUT_QUAD):From(),
        T.DOCanvasGroupFade(window, 0, OPEN_SECONDS * 0.6):SetEase(OUT_QUAD):From(),
        T.DOScale(window, Vector3.New(0.85, 0.85, 1), OPEN_SECONDS):SetEase(OUT_BACK):From(),
    }
    Log.Info("Panels: " .. name .. " is open")
    return panel
end

--- Closes the panel: it leaves the stack at once (the back key's next press is for the one under
--- it) and takes no more touches, then shrinks and fades out before it goes.
function Panels.Close(panel)
    if not remove(panel) then
        return
    end
    Log.Info("Panels: " .. panel.name .. " is closed")
    stopMotion(panel)
    if not E.GameObject.IsAlive(panel.root) then
        unblurWhenClear()
        return
    end
    leaving[panel] = true
    local group = panel.window:FindComponent(typeof(E.CanvasGroup)) or panel.window:AddComponent(typeof(E.CanvasGroup))
    group.blocksRaycasts = false
    panel.shade:FindComponent(typeof(E.Image)).raycastTarget = false
    local shrink = T.DOScale(panel.window, Vector3.New(0.9, 0.9, 1), CLOSE_SECONDS):SetEase(IN_QUAD)
    panel.motion = {
        shrink,
        T.DOCanvasGroupFade(panel.window, 0, CLOSE_SECONDS):SetEase(IN_QUAD),
        T.DOFade(panel.shade, 0, CLOSE_SECONDS):SetEase(IN_QUAD),
    }
    shrink:OnComplete(function()
        destroy(panel)
        unblurWhenClear()
    end)
end

--- Closes the top panel; false when none is open.
function Panels.CloseTop()
    local top = stack[#stack]
    if top == nil then
        return false
    end
    Panels.Close(top)
    return true
end

--- Takes every panel down at once, without their closing motion: the screen goes away.
function Panels.CloseAll()
    while #stack > 0 do
        local panel = table.remove(stack)
        Log.Info("Panels: " .. panel.name .. " is closed")
        destroy(panel)
    end
    for panel in pairs(leaving) do
        destroy(panel)
    end
    unblurScreen()
    screen = nil
end

return Panels
