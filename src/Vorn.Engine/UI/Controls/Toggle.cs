using VornEngine.SceneGraph;
using VornEngine.UI.Events;

namespace VornEngine.UI.Controls;

/// <summary>
/// An on/off control: a click switches it, its <see cref="Graphic"/> (the check mark) shows only
/// while it is on, and in a <see cref="ToggleGroup"/> at most one toggle is on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [Serialized] private bool _isOn;
    [Serialized] private Graphic? _graphic;
    [Serialized] private ToggleGroup? _group;

    public Toggle()
    {
        OnValueChanged = new UIEvent<bool>(this, "onValueChanged");
    }

    /// <summary>Told the new state whenever it changes.</summary>
    public UIEvent<bool> OnValueChanged { get; }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>What shows the on state.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ShowState();
        }
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value))
            {
                return;
            }
            _group?.UnregisterToggle(this);
            _group = value;
            if (IsActiveAndEnabled && value is not null)
            {
                value.RegisterToggle(this);
                if (_isOn)
                {
                    value.NotifyToggleOn(this);
                }
            }
        }
    }

    /// <summary>Sets the state without telling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        IsOn = !_isOn;
    }

    /// <summary>The group switches its other toggles off through here, past its own rules.</summary>
    internal void SetFromGroup(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }
        _isOn = value;
        ShowState();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    protected internal override void OnActivate()
    {
        base.OnActivate();
        if (_group is not null)
        {
            _group.RegisterToggle(this);
            if (_isOn)
            {
                _group.NotifyToggleOn(this, notify: false);
            }
        }
        ShowState();
    }

    protected internal override void OnDeactivate()
    {
        _group?.UnregisterToggle(this);
        base.OnDeactivate();
    }

    private void Set(bool value, bool notify)
    {
        bool was = _isOn;
        _isOn = value;
        if (_group is { IsActiveAndEnabled: true } group && IsActiveAndEnabled
            && (_isOn || (!group.AllowSwitchOff && !group.AnyOtherOn(this))))
        {
            // The last toggle on in a group that must keep one stays on.
            _isOn = true;
            group.NotifyToggleOn(this, notify);
        }
        if (_isOn == was)
        {
            return;
        }
        ShowState();
        if (notify)
        {
            OnValueChanged.Invoke(_isOn);
        }
    }

    private void ShowState()
    {
        if (EngineObject.IsAlive(_graphic))
        {
            _graphic!.Enabled = _isOn;
        }
    }
}
