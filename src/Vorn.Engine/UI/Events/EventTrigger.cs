using VornEngine.SceneGraph;

namespace VornEngine.UI.Events;

/// <summary>
/// Forwards the pointer events of its object to callbacks registered by kind, for objects that
/// have no control of their own. It takes only the pointer events, not the drags, so it never
/// keeps a drag from reaching a scroll view around it. Subclasses may replace the handling of
/// each event by overriding its method.
/// </summary>
public class EventTrigger : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private readonly Dictionary<EventTriggerType, List<Action<PointerEventData>>> _triggers = [];

    /// <summary>Adds a callback for the kind; callbacks of a kind run in the order added.</summary>
    public void AddListener(EventTriggerType type, Action<PointerEventData> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!_triggers.TryGetValue(type, out List<Action<PointerEventData>>? list))
        {
            list = [];
            _triggers[type] = list;
        }
        list.Add(callback);
    }

    /// <summary>Removes the last registration of the callback for the kind.</summary>
    public void RemoveListener(EventTriggerType type, Action<PointerEventData> callback)
    {
        if (_triggers.TryGetValue(type, out List<Action<PointerEventData>>? list))
        {
            int index = list.LastIndexOf(callback);
            if (index >= 0)
            {
                list.RemoveAt(index);
            }
        }
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);

    public virtual void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);

    public virtual void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);

    public virtual void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);

    public virtual void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);

    private void Run(EventTriggerType type, PointerEventData eventData)
    {
        if (!_triggers.TryGetValue(type, out List<Action<PointerEventData>>? list))
        {
            return;
        }
        // A callback that throws ends this event's run; the event system logs it.
        foreach (Action<PointerEventData> callback in list.ToArray())
        {
            callback(eventData);
        }
    }
}
