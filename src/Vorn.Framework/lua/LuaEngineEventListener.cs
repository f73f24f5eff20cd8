using System.Numerics;
using VornEngine.Lua;
using VornEngine.SceneGraph;
using VornEngine.UI.Controls;
using VornEngine.UI.Events;

namespace VornFramework;

/// <summary>
/// One script listener on one control event of a scene object, as <see cref="LuaBehaviour"/> keeps them
/// (the event types are the texts of <see cref="EngineEventListenerType"/>). It hooks one handler onto
/// the control's event when made, owns its Lua function and releases it when destroyed.
/// </summary>
/// <remarks>
/// The hooked handler reads <see cref="Function"/> at each call, so replacing the function redirects
/// the event without a second hook. Calls go through <see cref="LuaFunctionHelper"/>: a failing script
/// is logged there and the control's other listeners still run. An unknown type, or an object without
/// the control, hooks nothing.
/// </remarks>
public sealed class LuaEngineEventListener
{
    private LuaFunction? _function;
    private Action? _removeAction;

    internal LuaEngineEventListener(string type, GameObject target, LuaFunction function)
    {
        Type = type;
        Target = target;
        _function = function;
        _removeAction = Hook(type, target);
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

    /// <summary>True when the type named a control the object has, and the handler is on its event.</summary>
    public bool IsHooked => _removeAction is not null;

    public bool IsDestroyed { get; private set; }

    internal void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }
        IsDestroyed = true;
        _removeAction?.Invoke();
        _removeAction = null;
        LuaFunctionHelper.Dispose(_function);
        _function = null;
    }

    private Action? Hook(string type, GameObject target)
    {
        switch (type)
        {
            case EngineEventListenerType.ButtonOnClick when target.FindComponent<Button>() is { } button:
                Action click = () => LuaFunctionHelper.Call(_function);
                button.OnClick.AddListener(click);
                return () => button.OnClick.RemoveListener(click);
            case EngineEventListenerType.InputFieldOnValueChanged when target.FindComponent<InputField>() is { } input:
                return Hook(input.OnValueChanged);
            case EngineEventListenerType.InputFieldOnEndEdit when target.FindComponent<InputField>() is { } input:
                return Hook(input.OnEndEdit);
            case EngineEventListenerType.ScrollRectOnValueChanged when target.FindComponent<ScrollRect>() is { } scroll:
                return Hook<Vector2>(scroll.OnValueChanged);
            case EngineEventListenerType.ToggleOnValueChanged when target.FindComponent<Toggle>() is { } toggle:
                return Hook(toggle.OnValueChanged);
            case EngineEventListenerType.SliderOnValueChanged when target.FindComponent<Slider>() is { } slider:
                return Hook(slider.OnValueChanged);
            case EngineEventListenerType.DropdownValueChanged when target.FindComponent<Dropdown>() is { } dropdown:
                return Hook(dropdown.OnValueChanged);
            default:
                return null;
        }
    }

    private Action Hook<T>(UIEvent<T> uiEvent)
    {
        Action<T> handler = value => LuaFunctionHelper.Call(_function, value);
        uiEvent.AddListener(handler);
        return () => uiEvent.RemoveListener(handler);
    }
}
