using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>A tab that shows one object while it is selected and another while it is not.</summary>
public sealed class SwapTabButton : TabButton
{
    [Serialized] private GameObject? _normalTarget;
    [Serialized] private GameObject? _selectedTarget;

    public GameObject? NormalTarget
    {
        get => _normalTarget;
        set
        {
            _normalTarget = value;
            SelectionChanged();
        }
    }

    public GameObject? SelectedTarget
    {
        get => _selectedTarget;
        set
        {
            _selectedTarget = value;
            SelectionChanged();
        }
    }

    protected override void OnCreate() => SelectionChanged();

    protected override void SelectionChanged()
    {
        if (EngineObject.IsAlive(_selectedTarget))
        {
            _selectedTarget!.SetActive(IsSelected);
        }
        if (EngineObject.IsAlive(_normalTarget))
        {
            _normalTarget!.SetActive(!IsSelected);
        }
    }
}
