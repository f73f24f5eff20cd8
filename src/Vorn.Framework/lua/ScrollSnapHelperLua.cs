/*
 * Lets scripts manage the pages of a ScrollSnapHelper: adding, moving and removing children,
 * changing page, and asking about the current state. Scripts register Lua functions for transition
 * and page changes, and calls that move the view can then run those functions before they return.
 * The object must already exist, since no constructor is bound. No page state is kept here; each
 * entry forwards to the helper.
 */
using System.Numerics;
using VornEngine.Lua;
using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>The script face of <see cref="ScrollSnapHelper"/>; members that can start a page change run page callbacks.</summary>
internal static class ScrollSnapHelperLua
{
    /// <summary>
    /// Adding or removing a child and refreshing are wrapped in CallsScripts like the page-stepping
    /// calls, because they too can change the page and so run a registered function. Keep that
    /// wrapper when editing such an entry. Both ChangePage forms reach the same C# method; the
    /// short one passes null for onPageNotChange. Page and child indexes are not checked here, so
    /// range handling belongs to the helper.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "ScrollSnapHelper", typeof(ScrollSnapHelper))
    {
        Methods =
        {
            ["AddChild"] = LuaBind.CallsScripts(LuaBind.Method((ScrollSnapHelper h, GameObject go, bool worldPositionStays) => h.AddChild(go, worldPositionStays))),
            ["AddChildAt"] = LuaBind.CallsScripts(LuaBind.Method((ScrollSnapHelper h, GameObject go, int index, bool worldPositionStays) => h.AddChildAt(go, index, worldPositionStays))),
            ["MoveChildToIndex"] = LuaBind.Method((ScrollSnapHelper h, GameObject go, int index) => h.MoveChildToIndex(go, index)),
            ["RefreshScrollSnap"] = LuaBind.CallsScripts(LuaBind.Method((ScrollSnapHelper h) => h.RefreshScrollSnap())),
            ["RemoveChild"] = LuaBind.CallsScripts(LuaBind.Method((ScrollSnapHelper h, int index) => h.RemoveChild(index))),
            ["RegOnTransitionChanged"] = LuaBind.Method((ScrollSnapHelper h, LuaFunction f) => h.RegOnTransitionChanged(f)),
            ["RegOnPageChanged"] = LuaBind.Method((ScrollSnapHelper h, LuaFunction f) => h.RegOnPageChanged(f)),
            ["IsSettled"] = LuaBind.Method((ScrollSnapHelper h) => h.IsSettled()),
            ["GetCurrentPage"] = LuaBind.Method((ScrollSnapHelper h) => h.GetCurrentPage()),
            ["NextScreen"] = LuaBind.CallsScripts(LuaBind.Method((ScrollSnapHelper h) => h.NextScreen())),
            ["PreviousScreen"] = LuaBind.CallsScripts(LuaBind.Method((ScrollSnapHelper h) => h.PreviousScreen())),
            ["ChangePage"] = LuaBind.Overloads(
                LuaBind.Method((ScrollSnapHelper h, int page) => h.ChangePage(page, null)),
                LuaBind.Method((ScrollSnapHelper h, int page, LuaFunction onPageNotChange) => h.ChangePage(page, onPageNotChange))),
            ["ForceChangePage"] = LuaBind.CallsScripts(LuaBind.Method((ScrollSnapHelper h, int page) => h.ForceChangePage(page))),
            ["GetChildObjects"] = LuaBind.Method((ScrollSnapHelper h) => h.GetChildObjects()),
            ["GetPageCount"] = LuaBind.Method((ScrollSnapHelper h) => h.GetPageCount()),
            ["ChangePageDirectly"] = LuaBind.CallsScripts(LuaBind.Method((ScrollSnapHelper h, int page) => h.ChangePageDirectly(page))),
            ["GetPageForPosition"] = LuaBind.Method((ScrollSnapHelper h, Vector3 pos) => h.GetPageForPosition(pos)),
            ["GetPositionForPage"] = LuaBind.Method((ScrollSnapHelper h, int page) => h.GetPositionForPage(page)),
        },
    };
}
