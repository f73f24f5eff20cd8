using VornEngine;
using VornEngine.Lua;

namespace VornFramework;

/// <summary>
/// One script listener on one control event of a scene object, as <see cref="LuaBehaviour"/> keeps them.
/// It owns its Lua function and releases it when destroyed.
/// </summary>
/// <remarks>
/// The control hooks ("Button.onClick", "Toggle.onValueChanged", …) attach once the engine's UI
/// controls exist; until then a listener holds its function and hooks nothing, which is also what an
/// unknown event type does.
/// </remarks>
public sealed class LuaEngineEventListener
{
    private LuaFunction? _function;

    internal LuaEngineEventListener(string type, GameObject target, LuaFunction function)
    {
        Type = type;
        Target = target;
        _function = function;
    }

    public string Type { get; }

    public GameObject Target { get; }

    /// <summary>The script function that receives the events; replacing it releases the old one.</summary>
    public LuaFunction? Function
    {
        get => _function;
        internal set
        {
            if (!ReferenceEquals(_function, value))
            {
                LuaFunctionHelper.Dispose(_function);
                _function = value;
            }
        }
    }

    public bool IsDestroyed { get; private set; }

    internal void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }
        IsDestroyed = true;
        LuaFunctionHelper.Dispose(_function);
        _function = null;
    }
}
