using VornEngine.Lua;
using VornEngine.SceneGraph;
using VornEngine.UI.Events;

namespace VornFramework;

/// <summary>
/// Hooks script functions onto the pointer events of scene objects and hands out an id for each, by
/// which the script removes it again. Ids grow from 1 for the manager's life and are never reused; a
/// top-priority callback runs before the ones already on the field.
/// </summary>
/// <remarks>
/// An id is forgotten, and its function released, when its callback is removed or its object is
/// destroyed, so a long session does not keep every function it ever hooked. A restart forgets every
/// id; the callbacks stay hooked (their ids no longer remove them) until their objects go.
/// </remarks>
public sealed class EventTriggerManager : FrameworkComponent<EventTriggerManager>
{
    private readonly Dictionary<int, Entry> _listenerDict = [];
    private int _increment;

    /// <summary>How many ids can still remove their callback.</summary>
    public int ListenerCount => _listenerDict.Count;

    public int AddPointerClickListener(GameObject? go, LuaFunction? func, bool topPriority = false) => Add(go, EventTriggerType.PointerClick, func, topPriority);

    public int AddPointerDownListener(GameObject? go, LuaFunction? func, bool topPriority = false) => Add(go, EventTriggerType.PointerDown, func, topPriority);

    public int AddPointerUpListener(GameObject? go, LuaFunction? func, bool topPriority = false) => Add(go, EventTriggerType.PointerUp, func, topPriority);

    public int AddPointerEnterListener(GameObject? go, LuaFunction? func, bool topPriority = false) => Add(go, EventTriggerType.PointerEnter, func, topPriority);

    public int AddPointerExitListener(GameObject? go, LuaFunction? func, bool topPriority = false) => Add(go, EventTriggerType.PointerExit, func, topPriority);

    public void RemovePointerClickListener(GameObject? go, int listenerId) => Remove(go, EventTriggerType.PointerClick, listenerId);

    public void RemovePointerDownListener(GameObject? go, int listenerId) => Remove(go, EventTriggerType.PointerDown, listenerId);

    public void RemovePointerUpListener(GameObject? go, int listenerId) => Remove(go, EventTriggerType.PointerUp, listenerId);

    public void RemovePointerEnterListener(GameObject? go, int listenerId) => Remove(go, EventTriggerType.PointerEnter, listenerId);

    public void RemovePointerExitListener(GameObject? go, int listenerId) => Remove(go, EventTriggerType.PointerExit, listenerId);

    public override void Restart() => _listenerDict.Clear();

    protected override void OnDestroyed()
    {
        _listenerDict.Clear();
        base.OnDestroyed();
    }

    internal void Forget(int id) => _listenerDict.Remove(id);

    private int Add(GameObject? go, EventTriggerType kind, LuaFunction? func, bool topPriority)
    {
        // The function is checked before the object gets a listener: a listener without callbacks
        // would still take the object's clicks from whatever lies under it.
        if (!EngineObject.IsAlive(go) || func is null || !func.IsAlive)
        {
            return 0;
        }
        EventTriggerListener listener = EventTriggerListener.Get(go!);
        Action<PointerEventData> callback = LuaDelageteCreator.PointerEventData(func);
        int id = ++_increment;
        _listenerDict[id] = new Entry(listener, kind);
        listener.Hook(id, kind, callback, func, topPriority);
        return id;
    }

    private void Remove(GameObject? go, EventTriggerType kind, int listenerId)
    {
        if (!EngineObject.IsAlive(go) || !_listenerDict.TryGetValue(listenerId, out Entry entry))
        {
            return;
        }
        if (entry.Kind == kind && ReferenceEquals(entry.Listener.GameObject, go) && entry.Listener.Unhook(listenerId, kind))
        {
            _listenerDict.Remove(listenerId);
        }
    }

    private readonly record struct Entry(EventTriggerListener Listener, EventTriggerType Kind);
}
