namespace VornEngine.UI.Events;

/// <summary>Told when a pointer is pressed on the object; the nearest handler up the hierarchy receives it.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
