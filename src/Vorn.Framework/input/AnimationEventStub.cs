using VornEngine.Lua;
using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>
/// Named events of animation clips, delivered to script functions: a clip's event calls
/// <see cref="DispatchEvent"/> by name with the event's name, which calls the function registered for
/// it. One function per name; a failing one is logged and the animation goes on.
/// </summary>
public sealed class AnimationEventStub : Component
{
    private readonly Dictionary<string, LuaFunction> _listenerDict = new(StringComparer.Ordinal);

    /// <summary>Calls the function of the name; nothing for a name without one.</summary>
    public void DispatchEvent(string eventName)
    {
        if (eventName is not null && _listenerDict.TryGetValue(eventName, out LuaFunction? listener))
        {
            LuaFunctionHelper.Call(listener);
        }
    }

    /// <summary>Sets the function of the name, releasing the one it replaces.</summary>
    public void AddListener(string eventName, LuaFunction? listener)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        if (_listenerDict.Remove(eventName, out LuaFunction? old))
        {
            LuaFunctionHelper.Dispose(old);
        }
        if (listener is not null && listener.IsAlive)
        {
            _listenerDict[eventName] = listener;
        }
    }

    public void RemoveListener(string eventName)
    {
        if (eventName is not null && _listenerDict.Remove(eventName, out LuaFunction? old))
        {
            LuaFunctionHelper.Dispose(old);
        }
    }

    protected override void OnDestroyed()
    {
        foreach (LuaFunction listener in _listenerDict.Values)
        {
            LuaFunctionHelper.Dispose(listener);
        }
        _listenerDict.Clear();
    }
}
