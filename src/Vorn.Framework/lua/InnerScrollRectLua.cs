/*
 * Gives scripts the four drag hooks of InnerScrollRect and its drag rate, each through a lambda
 * that forwards to the component.
 */
using VornEngine.Lua;
using VornEngine.UI.Events;

namespace VornFramework;

/// <summary>The script face of <see cref="InnerScrollRect"/>; its drag hooks may reach the ancestors' handlers.</summary>
internal static class InnerScrollRectLua
{
    /// <summary>
    /// All four hooks are wrapped in CallsScripts because a forwarded drag can end in script code
    /// while the calling script is still running. The dragDeltaRate setter drops NaN and
    /// infinities: with 0.5 stored, writing NaN assigns 0.5 again.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "InnerScrollRect", typeof(InnerScrollRect))
    {
        Methods =
        {
            ["OnInitializePotentialDrag"] = LuaBind.CallsScripts(LuaBind.Method((InnerScrollRect s, PointerEventData e) => s.OnInitializePotentialDrag(e))),
            ["OnDrag"] = LuaBind.CallsScripts(LuaBind.Method((InnerScrollRect s, PointerEventData e) => s.OnDrag(e))),
            ["OnBeginDrag"] = LuaBind.CallsScripts(LuaBind.Method((InnerScrollRect s, PointerEventData e) => s.OnBeginDrag(e))),
            ["OnEndDrag"] = LuaBind.CallsScripts(LuaBind.Method((InnerScrollRect s, PointerEventData e) => s.OnEndDrag(e))),
        },
        Properties =
        {
            ["dragDeltaRate"] = LuaBind.Property((InnerScrollRect s) => s.dragDeltaRate, (s, v) => s.dragDeltaRate = float.IsFinite(v) ? v : s.dragDeltaRate),
        },
    };
}
