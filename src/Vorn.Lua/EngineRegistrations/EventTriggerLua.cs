using VornEngine.UI.Events;

namespace VornEngine.Lua;

/// <summary>
/// The script face of <see cref="EventTrigger"/>. Its callbacks are delegates: a script makes one
/// with a delegate factory (<c>VornFramework.LuaDelageteCreator.PointerEventData(f)</c>) and removes
/// it with the same value.
/// </summary>
internal static class EventTriggerLua
{
    public static LuaClass Class { get; } = new("VornEngine", "EventTrigger", typeof(EventTrigger))
    {
        Methods =
        {
            ["AddListener"] = LuaBind.Method((EventTrigger t, EventTriggerType type, Action<PointerEventData> callback) => t.AddListener(type, callback ?? throw new LuaArgumentException(3, "function", "nil"))),
            ["RemoveListener"] = LuaBind.Method((EventTrigger t, EventTriggerType type, Action<PointerEventData> callback) => t.RemoveListener(type, callback)),
        },
    };

    /// <summary><see cref="EventTriggerType"/> as numbers.</summary>
    public static LuaClass TypeClass { get; } = LuaEnumClass.Of<EventTriggerType>("EventTriggerType");
}
