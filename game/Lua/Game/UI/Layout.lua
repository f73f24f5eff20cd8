-- What the demo's screens built in code share: vectors, a new object with a rectangle placed in
-- its parent by anchors, position and size, and a root object with a canvas of its own.
local Layout = {}

function Layout.v2(x, y)
    return Vector2.New(x, y)
end

-- A new object under parent, its rectangle between the two anchors, moved and sized from them.
function Layout.place(name, parent, anchorMin, anchorMax, position, size)
    local go = VornEngine.GameObject.New(name)
    local rect = go:AddComponent(typeof(VornEngine.RectTransform))
    rect:SetParent(parent, false)
    rect.anchorMin, rect.anchorMax = anchorMin, anchorMax
    rect.anchoredPosition, rect.sizeDelta = position, size
    return go, rect
end

-- A new root object with a canvas of its own, drawn above lower orders, laid out for the screens'
-- 1080x1920 design and scaled by the screen's width.
function Layout.overlay(name, order)
    local E = VornEngine
    local root = E.GameObject.New(name)
    root:AddComponent(typeof(E.Canvas)).sortingOrder = order
    local scaler = root:AddComponent(typeof(E.CanvasScaler))
    scaler.rule = E.ScaleRule.FitReference
    scaler.referenceResolution = Layout.v2(1080, 1920)
    scaler.matchFactor = 0
    return root
end

return Layout
