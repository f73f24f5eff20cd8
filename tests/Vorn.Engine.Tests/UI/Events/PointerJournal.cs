using VornEngine.SceneGraph;
using VornEngine.UI.Events;

namespace VornEngine.Tests.UI.Events;

/// <summary>Writes every pointer event it receives into a shared journal as "name.Event".</summary>
public class PointerJournal : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string> Journal { get; set; } = [];

    /// <summary>Thrown from the named event, to show a failing handler does not stop the others.</summary>
    public string? ThrowIn { get; set; }

    public void OnPointerEnter(PointerEventData eventData) => Note("Enter");

    public void OnPointerExit(PointerEventData eventData) => Note("Exit");

    public void OnPointerDown(PointerEventData eventData) => Note("Down");

    public void OnPointerUp(PointerEventData eventData) => Note("Up");

    public void OnPointerClick(PointerEventData eventData) => Note(eventData.ClickCount > 1 ? $"Click{eventData.ClickCount}" : "Click");

    protected void Note(string what)
    {
        Journal.Add($"{Name}.{what}");
        if (what == ThrowIn)
        {
            throw new InvalidOperationException($"{Name} fails in {what}");
        }
    }
}

/// <summary>A journal that also takes drags and the wheel.</summary>
public sealed class DragJournal : PointerJournal, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public void OnInitializePotentialDrag(PointerEventData eventData) => Note("Potential");

    public void OnBeginDrag(PointerEventData eventData) => Note("BeginDrag");

    public void OnDrag(PointerEventData eventData) => Note("Drag");

    public void OnEndDrag(PointerEventData eventData) => Note("EndDrag");

    public void OnScroll(PointerEventData eventData) => Note($"Scroll({eventData.ScrollDelta.Y})");
}
