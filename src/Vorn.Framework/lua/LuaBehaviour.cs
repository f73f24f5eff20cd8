using VornEngine.Lua;
using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>
/// The component scripts attach to their view objects: it reports activation and deactivation to a
/// script function and keeps the script's listeners on the controls of child objects, so that they are
/// all released with the view.
/// </summary>
public sealed partial class LuaBehaviour : Component
{
    private static readonly IVornLogger s_logger = VornLogger.GetLogger<LuaBehaviour>().WithPrefixVornTag();

    private readonly Dictionary<string, Dictionary<GameObject, LuaEngineEventListener>> _engineEventListeners = new(StringComparer.Ordinal);
    private LuaFunction? _onActiveChanged;

    /// <summary>Free text set on the component for the view's script; the framework does not read it.</summary>
    [Serialized]
    public string stringData = "";

    /// <summary>The listeners registered through this component, by event type and object (for diagnostics).</summary>
    public IReadOnlyDictionary<string, Dictionary<GameObject, LuaEngineEventListener>> EngineEventListeners => _engineEventListeners;

    /// <summary>Stores the function called with true on activation and false on deactivation, replacing any earlier one.</summary>
    public void RegOnActiveChanged(LuaFunction? function) => _onActiveChanged = function;

    /// <summary>
    /// Listens to the event <paramref name="type"/> (such as "Button.onClick") of the control on
    /// <paramref name="target"/>. A second registration for the same type and object only replaces the
    /// function: the control keeps one hook.
    /// </summary>
    public void AddEngineEventListener(string? type, GameObject? target, LuaFunction? function)
    {
        if (string.IsNullOrEmpty(type) || !EngineObject.IsAlive(target) || function is not { IsAlive: true })
        {
            return;
        }
        if (!_engineEventListeners.TryGetValue(type, out Dictionary<GameObject, LuaEngineEventListener>? byObject))
        {
            byObject = [];
            _engineEventListeners[type] = byObject;
        }
        if (byObject.TryGetValue(target!, out LuaEngineEventListener? existing))
        {
            existing.Function = function;
            return;
        }
        byObject[target!] = new LuaEngineEventListener(type, target!, function);
    }

    /// <summary>Removes and destroys the listener for the type and object, if there is one.</summary>
    public void RemoveEngineEventListener(string? type, GameObject? target)
    {
        if (type is null || target is null || !_engineEventListeners.TryGetValue(type, out var byObject))
        {
            return;
        }
        if (byObject.Remove(target, out LuaEngineEventListener? listener))
        {
            listener.Destroy();
        }
    }

    /// <summary>A new list holding the same texts in the same order, for members that take a list.</summary>
    public List<string> CreateStringList(string[]? texts) => texts is null ? [] : [.. texts];

    protected override void OnActivate()
    {
        base.OnActivate();
        ReportActiveChanged(true);
    }

    protected override void OnDeactivate()
    {
        base.OnDeactivate();
        ReportActiveChanged(false);
    }

    protected override void OnDestroyed()
    {
        if (_onActiveChanged is { IsAlive: true })
        {
            _onActiveChanged.Dispose();
        }
        _onActiveChanged = null;
        foreach (Dictionary<GameObject, LuaEngineEventListener> byObject in _engineEventListeners.Values)
        {
            foreach (LuaEngineEventListener listener in byObject.Values)
            {
                listener.Destroy();
            }
            byObject.Clear();
        }
        _engineEventListeners.Clear();
        base.OnDestroyed();
    }

    private void ReportActiveChanged(bool active)
    {
        if (_onActiveChanged is not { IsAlive: true } function)
        {
            return;
        }
        try
        {
            function.Call(active);
        }
        catch (Exception e)
        {
            s_logger.Error(e.Message);
        }
    }
}
