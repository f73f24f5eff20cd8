using VornEngine.SceneGraph;
using VornEngine.UI.Events;

namespace VornEngine.UI.Controls;

/// <summary>An entry of an open dropdown's list, or its screen-wide blocker (index −1): a click chooses the entry, or closes the list.</summary>
internal sealed class DropdownItem : Component, IPointerClickHandler
{
    public Dropdown? Owner { get; set; }

    public int Index { get; set; } = -1;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Owner is not { } owner || !EngineObject.IsAlive(owner))
        {
            return;
        }
        if (Index >= 0)
        {
            owner.Choose(Index);
        }
        else
        {
            owner.Hide();
        }
    }
}
