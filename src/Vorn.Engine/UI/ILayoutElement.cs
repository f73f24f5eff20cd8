namespace VornEngine.UI;

/// <summary>
/// A component with sizes for layouts: the least, the preferred and the share of spare room
/// (flexible) it wants along each axis; a negative value says "no opinion". Among the elements of
/// one object the highest priority with an opinion wins, the largest value among equals.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    int LayoutPriority { get; }

    /// <summary>Called before the widths are read; children's have been called already.</summary>
    void MeasureHorizontal();

    /// <summary>Called before the heights are read, after every width of the layout is set.</summary>
    void MeasureVertical();
}
