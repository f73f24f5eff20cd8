namespace VornEngine.UI.Events;

/// <summary>Told when the wheel turns over the object; the nearest handler up the hierarchy receives it.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
