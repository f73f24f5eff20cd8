namespace VornEngine.UI.Events;

/// <summary>Told when a pointer is pressed and lifted on the object without being dragged away.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
