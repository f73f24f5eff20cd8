using VornEngine.SceneGraph;

namespace VornEngine.UI.Controls;

/// <summary>
/// Keeps at most one of its toggles on: a toggle switched on switches the others off. Unless
/// <see cref="AllowSwitchOff"/>, one toggle always stays on: the last one on cannot be switched
/// off, and a group with none on switches its first toggle on when it starts.
/// </summary>
public sealed class ToggleGroup : Component
{
    [Serialized] private bool _allowSwitchOff;

    private readonly List<Toggle> _toggles = [];

    public bool AllowSwitchOff
    {
        get => _allowSwitchOff;
        set => _allowSwitchOff = value;
    }

    /// <summary>The active toggles of the group, in the order they joined.</summary>
    public IReadOnlyList<Toggle> Toggles => _toggles;

    public bool AnyTogglesOn() => _toggles.Exists(static t => t.IsOn);

    /// <summary>The toggles that are on.</summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(static t => t.IsOn);

    public Toggle? GetFirstActiveToggle() => _toggles.Find(static t => t.IsOn);

    /// <summary>Switches every toggle off, even when the group must keep one on.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (Toggle toggle in _toggles.ToArray())
        {
            toggle.SetFromGroup(false, notify);
        }
    }

    /// <summary>A toggle came on: the others go off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool notify = true)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        foreach (Toggle other in _toggles.ToArray())
        {
            if (!ReferenceEquals(other, toggle))
            {
                other.SetFromGroup(false, notify);
            }
        }
    }

    public void RegisterToggle(Toggle toggle)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        if (!_toggles.Contains(toggle))
        {
            _toggles.Add(toggle);
        }
    }

    public void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    internal bool AnyOtherOn(Toggle toggle) => _toggles.Exists(t => !ReferenceEquals(t, toggle) && t.IsOn);

    /// <summary>Toggles made in the same frame have joined by now.</summary>
    protected internal override void OnFirstFrame()
    {
        if (!_allowSwitchOff && _toggles.Count > 0 && !AnyTogglesOn())
        {
            _toggles[0].IsOn = true;
        }
    }
}
