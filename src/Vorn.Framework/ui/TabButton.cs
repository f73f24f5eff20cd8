using VornEngine.SceneGraph;
using VornEngine.UI.Controls;

namespace VornFramework;

/// <summary>
/// One tab of a <see cref="TabGroup"/>: a click on its button selects it in the group, and the
/// selected tab's button is not interactable, so it cannot be clicked again.
/// </summary>
public class TabButton : Component
{
    // Set from templates only; the explicit null tells the compiler so.
    [Serialized] private Button? _button = null;
    private TabGroup? _tabGroup;
    private int _index;
    private bool _isSelected;
    private Button? _subscribed;

    /// <summary>Whether the group has this tab selected.</summary>
    public bool IsSelected => _isSelected;

    public Button? GetButton() => _button;

    /// <summary>Joins the group at slot <paramref name="index"/> and listens to the button's clicks.</summary>
    public virtual void Initialize(TabGroup tabGroup, int index)
    {
        _tabGroup = tabGroup;
        _index = index;
        // A group started again must not make one click select twice.
        _subscribed?.OnClick.RemoveListener(OnClick);
        _subscribed = _button;
        _subscribed?.OnClick.AddListener(OnClick);
    }

    /// <summary>Takes the group's selection: the selected tab's button stops being interactable.</summary>
    public virtual void OnSelected(bool value)
    {
        if (value == _isSelected)
        {
            return;
        }
        _isSelected = value;
        if (EngineObject.IsAlive(_button))
        {
            _button!.Interactable = !value;
        }
        SelectionChanged();
    }

    public virtual void OnClick()
    {
        if (EngineObject.IsAlive(_tabGroup))
        {
            _tabGroup!.Select(_index, true);
        }
    }

    /// <summary>Called after the selection changed, for tabs that show it more ways than through their button.</summary>
    protected virtual void SelectionChanged()
    {
    }

    protected override void OnDestroyed() => _subscribed?.OnClick.RemoveListener(OnClick);
}
