/*
 * Lets scripts obtain an EventTriggerListener for a scene object, set its pointer callbacks and
 * fire them by hand. Get is called on the class with either a GameObject or a Transform. The
 * listener it returns then offers the callbacks as properties and the handlers that receive
 * pointer events as methods.
 */
using VornEngine.Lua;
using VornEngine.SceneGraph;
using VornEngine.UI.Events;

namespace VornFramework;

/// <summary>The script face of <see cref="EventTriggerListener"/>: its five callback fields are delegates a script sets whole.</summary>
internal static class EventTriggerListenerLua
{
    /// <summary>
    /// Lua names are case-sensitive, and here case alone separates two things: onPointerClick is
    /// the callback to read or assign, and OnPointerClick is the method that takes the event data.
    /// Assigning a property replaces the delegate that was there and does not add to it. The five
    /// methods carry the CallsScripts mark, since the callbacks they serve can be script functions.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "EventTriggerListener", typeof(EventTriggerListener))
    {
        Functions =
        {
            ["Get"] = LuaBind.Overloads(
                LuaBind.Function((GameObject go) => EventTriggerListener.Get(go)),
                LuaBind.Function((Transform transform) => EventTriggerListener.Get(transform))),
        },
        Methods =
        {
            ["OnPointerClick"] = LuaBind.CallsScripts(LuaBind.Method((EventTriggerListener l, PointerEventData e) => l.OnPointerClick(e))),
            ["OnPointerUp"] = LuaBind.CallsScripts(LuaBind.Method((EventTriggerListener l, PointerEventData e) => l.OnPointerUp(e))),
            ["OnPointerDown"] = LuaBind.CallsScripts(LuaBind.Method((EventTriggerListener l, PointerEventData e) => l.OnPointerDown(e))),
            ["OnPointerEnter"] = LuaBind.CallsScripts(LuaBind.Method((EventTriggerListener l, PointerEventData e) => l.OnPointerEnter(e))),
            ["OnPointerExit"] = LuaBind.CallsScripts(LuaBind.Method((EventTriggerListener l, PointerEventData e) => l.OnPointerExit(e))),
        },
        Properties =
        {
            ["onPointerClick"] = LuaBind.Property((EventTriggerListener l) => l.onPointerClick, (l, v) => l.onPointerClick = v),
            ["onPointerDown"] = LuaBind.Property((EventTriggerListener l) => l.onPointerDown, (l, v) => l.onPointerDown = v),
            ["onPointerUp"] = LuaBind.Property((EventTriggerListener l) => l.onPointerUp, (l, v) => l.onPointerUp = v),
            ["onPointerEnter"] = LuaBind.Property((EventTriggerListener l) => l.onPointerEnter, (l, v) => l.onPointerEnter = v),
            ["onPointerExit"] = LuaBind.Property((EventTriggerListener l) => l.onPointerExit, (l, v) => l.onPointerExit = v),
        },
    };
}
