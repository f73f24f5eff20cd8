-- The news page's strip of the newest messages, at the foot of the page under the news text. Its
-- rows come from a GameObjectPool of the message list's row template: each redraw gives the rows
-- back to the pool and takes them out again, so a busy chat makes no new rows after the first few.
local Log = require("VornBase/Core/Log")

local LatestMessages = {}

local E = VornEngine
local LATEST = 3
local ROW_HEIGHT = 64
local SPACING = 10

local pool = nil
local strip = nil
local rows = {}

--- Puts the strip on the news page; a board attached again (after a restart) starts a new pool.
function LatestMessages.Attach(page, rowTemplate)
    if pool ~= nil then
        pool:Destroy()
    end
    pool = VornFramework.GameObjectPool.New(rowTemplate, LATEST)
    rows = {}
    strip = E.GameObject.New("Latest")
    local rect = strip:AddComponent(typeof(E.RectTransform))
    rect:SetParent(page.transform, false)
    rect.anchorMin = { x = 0, y = 0 }
    rect.anchorMax = { x = 1, y = 0 }
    rect.pivot = { x = 0.5, y = 0 }
    rect.anchoredPosition = { x = 0, y = 30 }
    rect.sizeDelta = { x = -60, y = LATEST * (ROW_HEIGHT + SPACING) }
    local layout = strip:AddComponent(typeof(E.VerticalLayoutGroup))
    layout.spacing = SPACING
    layout.childControlHeight = true
    layout.childForceExpandHeight = false
    Log.Info("News: the newest " .. LATEST .. " messages, in rows from a pool")
end

--- Shows the last messages of the list, the newest at the bottom.
function LatestMessages.Show(messages)
    if pool == nil then
        return
    end
    for _, row in ipairs(rows) do
        pool:Recycle(row)
    end
    rows = {}
    for i = math.max(1, #messages - LATEST + 1), #messages do
        local row = pool:Retrive()
        row:SetActive(true)
        row.transform:SetParent(strip.transform, false)
        -- The strip only shows; a press on it belongs to the pager behind.
        row:FindComponent(typeof(E.Image)).raycastTarget = false
        row.transform:Find("Label").gameObject:FindComponent(typeof(E.Text)).text = messages[i]
        rows[#rows + 1] = row
    end
end

return LatestMessages
