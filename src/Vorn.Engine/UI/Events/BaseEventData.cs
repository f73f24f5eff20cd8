using VornEngine.SceneGraph;

namespace VornEngine.UI.Events;

/// <summary>What every event carries: the event system that sent it, and whether a handler has taken it.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem)
    {
        ArgumentNullException.ThrowIfNull(eventSystem);
        EventSystem = eventSystem;
    }

    public EventSystem EventSystem { get; }

    /// <summary>The object the event system has selected (the focused input field, say).</summary>
    public GameObject? SelectedObject => EventSystem.SelectedGameObject;

    /// <summary>True once a handler has called <see cref="Use"/>.</summary>
    public bool Used { get; private set; }

    /// <summary>Marks the event as taken, for handlers that look before acting.</summary>
    public void Use() => Used = true;

    internal void Reset() => Used = false;
}
