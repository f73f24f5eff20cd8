namespace VornEngine.Rendering;

/// <summary>How a texture or render target is sampled between its pixel centres.</summary>
public enum FilterMode
{
    /// <summary>The nearest pixel, so enlarged pictures show hard pixel edges.</summary>
    Point = 0,

    /// <summary>A blend of the four nearest pixels.</summary>
    Bilinear = 1,
}
