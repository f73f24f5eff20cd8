-- What the demo's screens built in code share: vectors, and a new object with a rectangle placed
-- in its parent by anchors, position and size.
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

return Layout
