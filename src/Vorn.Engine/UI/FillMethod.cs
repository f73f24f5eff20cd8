namespace VornEngine.UI;

/// <summary>Which way a filled <see cref="Image"/> grows with its fill amount.</summary>
public enum FillMethod
{
    /// <summary>From the left edge (origin 0) or the right edge (origin 1).</summary>
    Horizontal,

    /// <summary>From the bottom edge (origin 0) or the top edge (origin 1).</summary>
    Vertical,

    /// <summary>Around the centre, starting at the bottom (0), left (1), top (2) or right (3).</summary>
    Radial360,
}
