-- A chat's messages on a virtual list in reverse mode: the newest at the bottom, at most `max` kept
-- (the oldest go in batches, so that the list is rebuilt rarely), rows made only for what is in view
-- and reused from the list's pool as it scrolls. A new message's label slides into its row from the
-- right. Both the login screen's board and the home screen's chat page show their messages so.
local ChatList = {}

local E = VornEngine
local OUT_CUBIC = 9
local SLIDE = 700
local SLIDE_SECONDS = 0.35
-- How near the end (in pixels) the view may be and still count as at the newest message.
local AT_END = 24

local function component(go, class)
    return go:FindComponent(typeof(class))
end

--- A list on `listObject` (its VirtualList) with rows from the `row` template. `options`:
--- format(message, index) the row label's rich text; messages (the first ones); max; dropBatch;
--- row(item, label) wires a new row (optional); slid() after a new message has slid in (optional);
--- follow: when true, a new message scrolls the list to it if the view was at the end.
--- Returns the chat: chat.messages, chat:Add(message), chat:Remove(index), chat:AtEnd(), chat:Stop().
function ChatList.New(listObject, row, options)
    local list = component(listObject, VornFramework.VirtualList)
    local chat = { messages = options.messages or {}, list = list }
    -- The index of the message that slides in when its row is next filled.
    local arriving = nil

    list.allowReverseRequest = true
    list:SetItemPrefabs({ row })
    list:RegOnInitializeItem(function(item)
        local label = component(item.gameObject.transform:Find("Label").gameObject, VornFramework.RichText)
        if options.row ~= nil then
            options.row(item, label)
        end
        return { label = label }
    end)
    list:RegOnRequestItem(function(item)
        local shown = item.luaTarget
        -- A reused row's label finishes its slide before it shows another message.
        if shown.slide ~= nil then
            shown.slide:Kill(true)
            shown.slide = nil
        end
        shown.label.text = options.format(chat.messages[item.index + 1] or "", item.index)
        if item.index == arriving then
            arriving = nil
            local label = shown.label.gameObject
            shown.slide = VornFramework.TweenFacade.DOAnchorPosX(label, label.transform.anchoredPosition.x + SLIDE, SLIDE_SECONDS):SetEase(OUT_CUBIC):From()
            shown.slide:OnComplete(function()
                shown.slide = nil
                if options.slid ~= nil then
                    options.slid()
                end
            end)
        end
    end)
    list:RegOnDestroyItem(function(item) end)
    list:Rebuild(#chat.messages)

    --- Whether the view shows the newest message (or the list is shorter than the view); not while
    --- the player drags it.
    function chat:AtEnd()
        local scroll = list.scrollRect
        if scroll.isDragging then
            return false
        end
        local overflow = scroll.content.rect.height - listObject.transform.rect.height
        return overflow <= AT_END or scroll.verticalNormalizedPosition * overflow <= AT_END
    end

    --- Adds a message at the bottom; the oldest go once the list is full. With `toEnd` the list
    --- scrolls to it wherever the view was (the player's own line). True when the view went to it.
    function chat:Add(message, toEnd)
        local follow = toEnd or (options.follow and self:AtEnd())
        local messages = self.messages
        messages[#messages + 1] = message
        if options.max ~= nil and #messages > options.max then
            local kept = {}
            for i = options.dropBatch + 1, #messages do
                kept[#kept + 1] = messages[i]
            end
            self.messages = kept
            arriving = #kept - 1
            local scroll = list.scrollRect
            local at = scroll.verticalNormalizedPosition
            list:Rebuild(#kept)
            if (options.follow or toEnd) and not follow then
                scroll.verticalNormalizedPosition = at
            end
            return follow
        end
        arriving = #messages - 1
        list:AddItems(1)
        if follow then
            list:ForceRebuildLayout()
            list.scrollRect:StopMovement()
            list.scrollRect.verticalNormalizedPosition = 0
        end
        return follow
    end

    --- Takes out the message at the 0-based `index`, the view staying where it was.
    function chat:Remove(index)
        table.remove(self.messages, index + 1)
        local scroll = list.scrollRect
        local at = scroll.verticalNormalizedPosition
        list:Rebuild(#self.messages)
        scroll.verticalNormalizedPosition = at
    end

    --- Ends the slides under way, as the list goes away.
    function chat:Stop()
        for _, item in ipairs(list:GetRequestedItems()) do
            local shown = item.luaTarget
            if shown ~= nil and shown.slide ~= nil then
                shown.slide:Kill(false)
                shown.slide = nil
            end
        end
    end

    return chat
end

return ChatList
