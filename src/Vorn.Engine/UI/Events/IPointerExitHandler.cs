namespace VornEngine.UI.Events;

/// <summary>Told when a pointer leaves the object and its children, or is lifted over them.</summary>
public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}
