using System.Numerics;
using VornEngine.UI.Events;

namespace VornEngine.Lua;

/// <summary>
/// The script face of the controls' events: <c>button.onClick:AddListener(f)</c>, and
/// <c>RemoveListener(f)</c> with the same function. A delegate made by a delegate factory is taken
/// as well. A listener that raises a Lua error is logged by the event, and the event's other
/// listeners still run.
/// </summary>
internal static class UIEventLua
{
    /// <summary>The event without a value (a button's click).</summary>
    public static LuaClass Class { get; } = new("VornEngine", "UIEvent", typeof(UIEvent))
    {
        Methods =
        {
            ["AddListener"] = LuaBind.Overloads(
                LuaBind.Method((UIEvent e, LuaFunction f) => e.AddListener(LuaListenerTable.Add<Action>(e, Function(f), static f => f.Call))),
                LuaBind.Method((UIEvent e, Action listener) => e.AddListener(listener))),
            ["RemoveListener"] = LuaBind.Overloads(
                LuaBind.Method((UIEvent e, LuaFunction f) => Remove(e, LuaListenerTable.Take<Action>(e, f))),
                LuaBind.Method((UIEvent e, Action listener) => e.RemoveListener(listener))),
            ["RemoveAllListeners"] = LuaBind.CallsScripts(LuaBind.Method((UIEvent e) =>
            {
                e.RemoveAllListeners();
                LuaListenerTable.Clear(e);
            })),
            ["Invoke"] = LuaBind.CallsScripts(LuaBind.Method((UIEvent e) => e.Invoke())),
        },
        Properties =
        {
            ["listenerCount"] = LuaBind.Getter((UIEvent e) => e.ListenerCount),
        },
    };

    public static LuaClass BoolClass { get; } = Of<bool>("UIEventBool");

    public static LuaClass IntClass { get; } = Of<int>("UIEventInt");

    public static LuaClass FloatClass { get; } = Of<float>("UIEventFloat");

    public static LuaClass StringClass { get; } = Of<string>("UIEventString");

    public static LuaClass Vector2Class { get; } = Of<Vector2>("UIEventVector2");

    /// <summary>The event with a value of <typeparamref name="T"/>, which its listeners receive.</summary>
    private static LuaClass Of<T>(string name) => new("VornEngine", name, typeof(UIEvent<T>))
    {
        Methods =
        {
            ["AddListener"] = LuaBind.Overloads(
                LuaBind.Method((UIEvent<T> e, LuaFunction f) => e.AddListener(LuaListenerTable.Add<Action<T>>(e, Function(f), static f => f.Call<T>))),
                LuaBind.Method((UIEvent<T> e, Action<T> listener) => e.AddListener(listener))),
            ["RemoveListener"] = LuaBind.Overloads(
                LuaBind.Method((UIEvent<T> e, LuaFunction f) => Remove(e, LuaListenerTable.Take<Action<T>>(e, f))),
                LuaBind.Method((UIEvent<T> e, Action<T> listener) => e.RemoveListener(listener))),
            ["RemoveAllListeners"] = LuaBind.CallsScripts(LuaBind.Method((UIEvent<T> e) =>
            {
                e.RemoveAllListeners();
                LuaListenerTable.Clear(e);
            })),
            ["Invoke"] = LuaBind.CallsScripts(LuaBind.Method((UIEvent<T> e, T value) => e.Invoke(value))),
        },
        Properties =
        {
            ["listenerCount"] = LuaBind.Getter((UIEvent<T> e) => e.ListenerCount),
        },
    };

    private static LuaFunction Function(LuaFunction? f) => f ?? throw new LuaArgumentException(2, "function", "nil");

    private static void Remove<TListener>(UIEventBase<TListener> e, TListener? listener) where TListener : Delegate
    {
        if (listener is not null)
        {
            e.RemoveListener(listener);
        }
    }
}
