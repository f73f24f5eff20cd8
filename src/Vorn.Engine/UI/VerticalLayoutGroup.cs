namespace VornEngine.UI;

/// <summary>Arranges the children top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public VerticalLayoutGroup() : base(vertical: true)
    {
    }
}
