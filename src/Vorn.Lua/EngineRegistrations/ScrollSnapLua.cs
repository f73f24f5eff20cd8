using VornEngine.UI.Controls;

namespace VornEngine.Lua;

/// <summary>
/// The script face of <see cref="ScrollSnap"/>, the paging view: scripts add it beside a scroll view and
/// drive it through the framework's ScrollSnapHelper; here are its settings and state.
/// </summary>
internal static class ScrollSnapLua
{
    public static LuaClass Class { get; } = new("VornEngine", "ScrollSnap", typeof(ScrollSnap))
    {
        Properties =
        {
            ["transitionSeconds"] = LuaBind.Property((ScrollSnap s) => s.TransitionSeconds, (s, value) => s.TransitionSeconds = value),
            ["fastSwipeSeconds"] = LuaBind.Property((ScrollSnap s) => s.FastSwipeSeconds, (s, value) => s.FastSwipeSeconds = value),
            ["fastSwipeFraction"] = LuaBind.Property((ScrollSnap s) => s.FastSwipeFraction, (s, value) => s.FastSwipeFraction = value),
            ["currentPage"] = LuaBind.Getter((ScrollSnap s) => s.CurrentPage),
            ["pageCount"] = LuaBind.Getter((ScrollSnap s) => s.PageCount),
            ["isSettled"] = LuaBind.Getter((ScrollSnap s) => s.IsSettled),
        },
    };
}
