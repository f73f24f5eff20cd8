/*
 * Binds adding and removing of pointer listeners on the EventTriggerManager read from Instance.
 * Each of the five pointer events has an Add and a Remove entry. The Add entries are built by
 * Adder, which gives them all the same two call forms and returns an integer, and the Remove
 * entries take the object and an integer id.
 */
using VornEngine.Lua;
using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>The script face of <see cref="EventTriggerManager"/>; the top priority may be left out (false).</summary>
internal static class EventTriggerManagerLua
{
    /// <summary>
    /// The lambdas given to Adder are static, so they capture nothing and work only on the manager
    /// passed in.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "EventTriggerManager", typeof(EventTriggerManager))
    {
        StaticProperties =
        {
            ["Instance"] = LuaBind.StaticGetter(() => EventTriggerManager.Instance),
        },
        Methods =
        {
            ["AddPointerClickListener"] = Adder(static (m, go, f, top) => m.AddPointerClickListener(go, f, top)),
            ["RemovePointerClickListener"] = LuaBind.CallsScripts(LuaBind.Method((EventTriggerManager m, GameObject go, int id) => m.RemovePointerClickListener(go, id))),
            ["AddPointerDownListener"] = Adder(static (m, go, f, top) => m.AddPointerDownListener(go, f, top)),
            ["RemovePointerDownListener"] = LuaBind.CallsScripts(LuaBind.Method((EventTriggerManager m, GameObject go, int id) => m.RemovePointerDownListener(go, id))),
            ["AddPointerUpListener"] = Adder(static (m, go, f, top) => m.AddPointerUpListener(go, f, top)),
            ["RemovePointerUpListener"] = LuaBind.CallsScripts(LuaBind.Method((EventTriggerManager m, GameObject go, int id) => m.RemovePointerUpListener(go, id))),
            ["AddPointerEnterListener"] = Adder(static (m, go, f, top) => m.AddPointerEnterListener(go, f, top)),
            ["RemovePointerEnterListener"] = LuaBind.CallsScripts(LuaBind.Method((EventTriggerManager m, GameObject go, int id) => m.RemovePointerEnterListener(go, id))),
            ["AddPointerExitListener"] = Adder(static (m, go, f, top) => m.AddPointerExitListener(go, f, top)),
            ["RemovePointerExitListener"] = LuaBind.CallsScripts(LuaBind.Method((EventTriggerManager m, GameObject go, int id) => m.RemovePointerExitListener(go, id))),
        },
    };

    /// <summary>
    /// Turns one four-argument add call into a script method with an optional last argument.
    /// AddPointerClickListener(go, f) reaches the manager with false as top priority, and
    /// AddPointerClickListener(go, f, true) passes true on.
    /// </summary>
    private static LuaMethod Adder(Func<EventTriggerManager, GameObject, LuaFunction, bool, int> add) => LuaBind.Overloads(
        LuaBind.Method((EventTriggerManager m, GameObject go, LuaFunction f) => add(m, go, f, false)),
        LuaBind.Method((EventTriggerManager m, GameObject go, LuaFunction f, bool topPriority) => add(m, go, f, topPriority)));
}
