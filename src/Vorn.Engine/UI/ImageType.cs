namespace VornEngine.UI;

/// <summary>How an <see cref="Image"/> fills its rectangle with its sprite.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine slices: the sprite's borders keep their size, the rest stretches.</summary>
    Sliced,

    /// <summary>Only a share of the sprite, by the image's fill amount and method.</summary>
    Filled,
}
