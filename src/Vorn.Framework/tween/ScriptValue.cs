using VornEngine.Lua;

namespace VornFramework;

/// <summary>
/// The value of a script-value tween: it starts at the start value whatever the script did before,
/// and every new value is stored, then handed to the script's setter when there is one.
/// </summary>
internal sealed class ScriptValue<T>(LuaFunction? setter, T start)
{
    private T _current = start;

    public T Get() => _current;

    public void Set(T value)
    {
        _current = value;
        setter?.Call(value);
    }
}
