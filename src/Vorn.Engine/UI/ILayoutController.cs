namespace VornEngine.UI;

/// <summary>A component that sets sizes: of its children (layout groups) or of its own object (size fitters).</summary>
public interface ILayoutController
{
    void ArrangeHorizontal();

    void ArrangeVertical();
}
