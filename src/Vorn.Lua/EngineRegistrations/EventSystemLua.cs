using VornEngine.SceneGraph;
using VornEngine.UI.Events;

namespace VornEngine.Lua;

/// <summary>
/// The script face of <see cref="EventSystem"/>: <c>VornEngine.EventSystem.current</c> is the running
/// engine's, through which scripts ask whether a touch is over the UI and move the selection.
/// </summary>
internal static class EventSystemLua
{
    public static LuaClass Class { get; } = new("VornEngine", "EventSystem", typeof(EventSystem))
    {
        Methods =
        {
            ["IsPointerOverGameObject"] = LuaBind.Overloads(
                LuaBind.Method((EventSystem s) => s.IsPointerOverGameObject()),
                LuaBind.Method((EventSystem s, int pointerId) => s.IsPointerOverGameObject(pointerId))),
            // The old selection's deselect and the new one's select handlers run at once.
            ["SetSelectedGameObject"] = LuaBind.CallsScripts(LuaBind.Method((EventSystem s, GameObject gameObject) => s.SetSelectedGameObject(gameObject))),
            ["GetPointer"] = LuaBind.Method((EventSystem s, int pointerId) => s.GetPointer(pointerId)),
            ["RaycastTop"] = LuaBind.Method((EventSystem s, System.Numerics.Vector2 screenPoint) => s.RaycastTop(screenPoint)),
        },
        Properties =
        {
            ["currentSelectedGameObject"] = LuaBind.Getter((EventSystem s) => s.SelectedGameObject),
            ["dragThreshold"] = LuaBind.Property((EventSystem s) => s.DragThreshold, (s, value) => s.DragThreshold = value),
        },
        StaticProperties =
        {
            ["current"] = LuaBind.StaticGetter(() => EventSystem.Current),
        },
    };
}
