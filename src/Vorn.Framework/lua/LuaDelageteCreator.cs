using System.Numerics;
using VornEngine.Lua;
using VornEngine.UI.Events;

namespace VornFramework;

/// <summary>
/// Wraps a Lua function into a UI callback of one parameter type, so that scripts can subscribe to
/// engine UI events directly. The callbacks call the function through the binding layer and do not
/// catch script errors: an error reaches whoever raised the event.
/// </summary>
public static class LuaDelageteCreator
{
    public static Action Void(LuaFunction function) => () => function.Call();

    public static Action<bool> Bool(LuaFunction function) => v => function.Call(v);

    public static Action<float> Float(LuaFunction function) => v => function.Call(v);

    public static Action<double> Double(LuaFunction function) => v => function.Call(v);

    public static Action<Vector2> Vector2(LuaFunction function) => v => function.Call(v);

    public static Action<Vector3> Vector3(LuaFunction function) => v => function.Call(v);

    public static Action<string> String(LuaFunction function) => v => function.Call(v);

    public static Action<object> Object(LuaFunction function) => v => function.Call(v);

    /// <summary>A pointer callback, as the event triggers take them; the script receives the engine's pointer event record.</summary>
    public static Action<PointerEventData> PointerEventData(LuaFunction function) => v => function.Call(v);
}
