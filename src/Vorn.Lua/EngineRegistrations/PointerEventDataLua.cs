/*
 * Gives Lua callbacks a view of one pointer event: where the pointer is, what it pressed or drags,
 * what it hit and how often it clicked. The LuaClass sets no New, so nothing here lets a script
 * construct an event; it works on the instance handed to its callback. Each read goes to that live
 * object through a getter lambda, and nothing is cached here.
 */
using VornEngine.UI.Events;

namespace VornEngine.Lua;

/// <summary>
/// The script face of <see cref="PointerEventData"/>, what pointer callbacks receive. Positions and
/// deltas are Vector2 tables in screen pixels, y up; the press camera is nil, as for every
/// screen-space canvas.
/// </summary>
internal static class PointerEventDataLua
{
    /// <summary>
    /// Only eligibleForClick and useDragThreshold have setters, so these are the two values through
    /// which a callback can influence the event; the rest is reported state. Some script names
    /// differ from the C# members: pressEventCamera reads PressCamera, pointerCurrentRaycast reads
    /// CurrentRaycast and pointerPressRaycast reads PressRaycast.
    /// </summary>
    public static LuaClass Class { get; } = new("VornEngine", "PointerEventData", typeof(PointerEventData))
    {
        Properties =
        {
            ["pointerId"] = LuaBind.Getter((PointerEventData d) => d.PointerId),
            ["position"] = LuaBind.Getter((PointerEventData d) => d.Position),
            ["delta"] = LuaBind.Getter((PointerEventData d) => d.Delta),
            ["pressPosition"] = LuaBind.Getter((PointerEventData d) => d.PressPosition),
            ["pressEventCamera"] = LuaBind.Getter((PointerEventData d) => d.PressCamera),
            ["scrollDelta"] = LuaBind.Getter((PointerEventData d) => d.ScrollDelta),
            ["pointerEnter"] = LuaBind.Getter((PointerEventData d) => d.PointerEnter),
            ["pointerPress"] = LuaBind.Getter((PointerEventData d) => d.PointerPress),
            ["rawPointerPress"] = LuaBind.Getter((PointerEventData d) => d.RawPointerPress),
            ["pointerDrag"] = LuaBind.Getter((PointerEventData d) => d.PointerDrag),
            ["pointerCurrentRaycast"] = LuaBind.Getter((PointerEventData d) => d.CurrentRaycast),
            ["pointerPressRaycast"] = LuaBind.Getter((PointerEventData d) => d.PressRaycast),
            ["dragging"] = LuaBind.Getter((PointerEventData d) => d.Dragging),
            ["eligibleForClick"] = LuaBind.Property((PointerEventData d) => d.EligibleForClick, (d, value) => d.EligibleForClick = value),
            ["useDragThreshold"] = LuaBind.Property((PointerEventData d) => d.UseDragThreshold, (d, value) => d.UseDragThreshold = value),
            ["clickCount"] = LuaBind.Getter((PointerEventData d) => d.ClickCount),
            ["clickTime"] = LuaBind.Getter((PointerEventData d) => d.ClickTime),
            ["isPointerMoving"] = LuaBind.Getter((PointerEventData d) => d.IsPointerMoving),
        },
    };
}
