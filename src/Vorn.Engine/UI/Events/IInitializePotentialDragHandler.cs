namespace VornEngine.UI.Events;

/// <summary>Told at the press when the object may be dragged, before the drag threshold decides.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
