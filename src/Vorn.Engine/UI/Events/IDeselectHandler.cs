namespace VornEngine.UI.Events;

/// <summary>Told when the object stops being the event system's selected object.</summary>
public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(BaseEventData eventData);
}
