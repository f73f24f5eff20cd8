using VornEngine.UI.Events;

namespace VornEngine.UI.Controls;

/// <summary>A control that reports a click (press and release on it, not dragged away) while it is interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public Button()
    {
        OnClick = new UIEvent(this, "onClick");
    }

    public UIEvent OnClick { get; }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        OnClick.Invoke();
    }
}
