namespace VornEngine.UI;

/// <summary>Arranges the children left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public HorizontalLayoutGroup() : base(vertical: false)
    {
    }
}
