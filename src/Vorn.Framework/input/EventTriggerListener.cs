using VornEngine.Lua;
using VornEngine.SceneGraph;
using VornEngine.UI.Events;

namespace VornFramework;

/// <summary>
/// The pointer events of one scene object, as five multicast callback fields that the
/// <see cref="EventTriggerManager"/> (or a script, directly) fills. Callbacks of a field run in list
/// order; one that raises ends that event's run, and the event system logs it.
/// </summary>
/// <remarks>
/// The script functions behind callbacks the manager added are owned here, so that they are released
/// with the object even when their ids are long forgotten (after a restart of the manager).
/// </remarks>
public sealed class EventTriggerListener : EventTrigger
{
    private readonly List<Hooked> _hooked = [];

    public Action<PointerEventData>? onPointerClick;
    public Action<PointerEventData>? onPointerDown;
    public Action<PointerEventData>? onPointerUp;
    public Action<PointerEventData>? onPointerEnter;
    public Action<PointerEventData>? onPointerExit;

    /// <summary>The object's listener, added when it has none.</summary>
    public static EventTriggerListener Get(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        return gameObject.FindComponent<EventTriggerListener>() ?? gameObject.AddComponent<EventTriggerListener>();
    }

    /// <summary>The listener of the transform's object, added when it has none.</summary>
    public static EventTriggerListener Get(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Get(transform.GameObject);
    }

    public override void OnPointerClick(PointerEventData eventData) => onPointerClick?.Invoke(eventData);

    public override void OnPointerDown(PointerEventData eventData) => onPointerDown?.Invoke(eventData);

    public override void OnPointerUp(PointerEventData eventData) => onPointerUp?.Invoke(eventData);

    public override void OnPointerEnter(PointerEventData eventData) => onPointerEnter?.Invoke(eventData);

    public override void OnPointerExit(PointerEventData eventData) => onPointerExit?.Invoke(eventData);

    internal ref Action<PointerEventData>? Field(EventTriggerType kind)
    {
        switch (kind)
        {
            case EventTriggerType.PointerClick:
                return ref onPointerClick;
            case EventTriggerType.PointerDown:
                return ref onPointerDown;
            case EventTriggerType.PointerUp:
                return ref onPointerUp;
            case EventTriggerType.PointerEnter:
                return ref onPointerEnter;
            case EventTriggerType.PointerExit:
                return ref onPointerExit;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "a pointer listener is for click, down, up, enter or exit");
        }
    }

    /// <summary>Hooks a manager's callback onto the field; the listener owns its function from now on.</summary>
    internal void Hook(int id, EventTriggerType kind, Action<PointerEventData> callback, LuaFunction function, bool topPriority)
    {
        ref Action<PointerEventData>? field = ref Field(kind);
        field = topPriority ? callback + field : field + callback;
        _hooked.Add(new Hooked(id, kind, callback, function));
    }

    /// <summary>Unhooks the callback of the id from the field of the kind and releases its function; false when it is not there.</summary>
    internal bool Unhook(int id, EventTriggerType kind)
    {
        int at = _hooked.FindLastIndex(h => h.Id == id && h.Kind == kind);
        if (at < 0)
        {
            return false;
        }
        Hooked hooked = _hooked[at];
        _hooked.RemoveAt(at);
        ref Action<PointerEventData>? field = ref Field(kind);
        field -= hooked.Callback;
        LuaFunctionHelper.Dispose(hooked.Function);
        return true;
    }

    protected override void OnDestroyed()
    {
        EventTriggerManager? manager = EventTriggerManager.Instance;
        foreach (Hooked hooked in _hooked)
        {
            manager?.Forget(hooked.Id);
            LuaFunctionHelper.Dispose(hooked.Function);
        }
        _hooked.Clear();
        onPointerClick = onPointerDown = onPointerUp = onPointerEnter = onPointerExit = null;
        base.OnDestroyed();
    }

    private readonly record struct Hooked(int Id, EventTriggerType Kind, Action<PointerEventData> Callback, LuaFunction Function);
}
