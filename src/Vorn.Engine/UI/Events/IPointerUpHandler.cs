namespace VornEngine.UI.Events;

/// <summary>Told when the pointer that pressed the object is lifted, wherever it is then.</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
