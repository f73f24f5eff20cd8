-- A screen blurred behind what opens over it: the screen's canvas is drawn by a camera whose
-- picture is blurred, until the backdrop is cleared and the canvas is an overlay again.
local Backdrop = {}

local E = VornEngine
local F = VornFramework

--- Blurs the screen whose root object (with its canvas) is `view`; the camera is named `name`.
function Backdrop.Blur(view, name)
    local camera = E.GameObject.New(name)
    local eye = camera:AddComponent(typeof(E.Camera))
    local effect = camera:AddComponent(typeof(F.VornRapidBlurEffect))
    effect.DownSampleNum, effect.BlurSpreadSize, effect.BlurIterations = 2, 1.4, 2
    local canvas = view:FindComponent(typeof(E.Canvas))
    canvas.worldCamera = eye
    canvas.renderMode = E.RenderMode.ScreenSpaceCamera
    return { camera = camera, canvas = canvas }
end

--- Puts the screen back as it was; the screen may have gone in the meantime.
function Backdrop.Clear(backdrop)
    if E.GameObject.IsAlive(backdrop.canvas) then
        backdrop.canvas.renderMode = E.RenderMode.ScreenSpaceOverlay
        backdrop.canvas.worldCamera = nil
    end
    E.GameObject.Destroy(backdrop.camera)
end

return Backdrop
