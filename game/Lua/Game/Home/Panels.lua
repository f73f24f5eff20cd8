-- The panels that open over the home screen (a player's card, a purchase, an update offer): each
-- one a window over the screen, which is blurred behind the top panel. The back key closes the top
-- panel first (Game/Login/BackKey asks Panels.CloseTop before it asks to leave).
local Log = require("VornBase/Core/Log")
local Layout = require("Game/UI/Layout")
local Widgets = require("Game/UI/Widgets")

local Panels = {}

local E = VornEngine
local F = VornFramework
local T = F.TweenFacade
local v2, place = Layout.v2, Layout.place

local OUT_BACK = 27
local BASE_ORDER = 20

local screen = nil
local blur = nil
local stack = {}

-- The screen moves into a camera whose picture is blurred while any panel is open.
local function blurScreen()
    if blur ~= nil or screen == nil then
        return
    end
    local camera = E.GameObject.New("PanelBlurCamera")
    local eye = camera:AddComponent(typeof(E.Camera))
    local effect = camera:AddComponent(typeof(F.VornRapidBlurEffect))
    effect.DownSampleNum, effect.BlurSpreadSize, effect.BlurIterations = 2, 1.4, 2
    local canvas = screen:FindComponent(typeof(E.Canvas))
    canvas.worldCamera = eye
    canvas.renderMode = E.RenderMode.ScreenSpaceCamera
    blur = { camera = camera, canvas = canvas }
end

local function unblurScreen()
    if blur == nil then
        return
    end
    if E.GameObject.IsAlive(blur.canvas) then
        blur.canvas.renderMode = E.RenderMode.ScreenSpaceOverlay
        blur.canvas.worldCamera = nil
    end
    E.GameObject.Destroy(blur.camera)
    blur = nil
end

--- The screen whose picture the panels blur.
function Panels.Attach(view)
    screen = view
end

--- Opens a panel titled `title` with a window of `size`; fill(window, panel) adds its content.
--- Returns the panel; panel.Close() closes it (as the back key does).
function Panels.Open(name, title, size, font, fill)
    blurScreen()
    local root = E.GameObject.New(name)
    root:AddComponent(typeof(E.Canvas)).sortingOrder = BASE_ORDER + #stack
    local scaler = root:AddComponent(typeof(E.CanvasScaler))
    scaler.rule = E.ScaleRule.FitReference
    scaler.referenceResolution = v2(1080, 1920)
    scaler.matchFactor = 0
    local shade = place("Shade", root.transform, v2(0, 0), v2(1, 1), v2(0, 0), v2(0, 0))
    shade:AddComponent(typeof(E.Image)).color = Color.New(0.05, 0.02, 0.12, 0.3)
    local window, windowRect = place("Window", root.transform, v2(0.5, 0.5), v2(0.5, 0.5), v2(0, 60), size)
    window:AddComponent(typeof(E.Image)).color = Color.New(0.1, 0.1, 0.2, 0.94)
    local heading = place("Title", windowRect, v2(0, 1), v2(1, 1), v2(0, -70), v2(0, 100))
    Widgets.Caption(heading.transform, font, title, 56)
    local panel = { name = name, root = root, window = window }
    function panel.Close()
        Panels.Close(panel)
    end
    stack[#stack + 1] = panel
    fill(windowRect, panel)
    T.DOScale(window, Vector3.New(0.85, 0.85, 1), 0.25):SetEase(OUT_BACK):From()
    Log.Info("Panels: " .. name .. " is open")
    return panel
end

function Panels.Close(panel)
    for i = #stack, 1, -1 do
        if stack[i] == panel then
            table.remove(stack, i)
            E.GameObject.Destroy(panel.root)
            Log.Info("Panels: " .. panel.name .. " is closed")
        end
    end
    if #stack == 0 then
        unblurScreen()
    end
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

function Panels.CloseAll()
    while Panels.CloseTop() do
    end
    screen = nil
end

return Panels
