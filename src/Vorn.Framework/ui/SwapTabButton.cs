using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>A tab that shows one object while it is selected and another while it is not.</summary>
public sealed class SwapTabButton : TabButton
{
    // Set from templates only; the explicit null tells the compiler so.
    [Serialized] private GameObject? _normalTarget = null;
    [Serialized] private GameObject? _selectedTarget = null;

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
