-- The message board's tabs as one tab group over the pager: a tab's click turns to its page, and a
-- page reached by a swipe selects its tab, so the selected tab (underlined, and not clickable again)
-- always names the page in view.
local BoardTabs = {}

--- Joins the group to the pager, the first page's tab selected; returns what the pager's page
--- changes call with the new page.
function BoardTabs.Attach(group, pager)
    group:OnChanged(function(index, isClick)
        if isClick then
            pager:ChangePage(index)
        end
    end)
    group:Select(pager:GetCurrentPage())
    return function(page)
        group:Select(page)
    end
end

return BoardTabs
