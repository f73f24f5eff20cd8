/*
 * Groups tint and timing values that compare by content: both operators and the object overload
 * end in the typed Equals, which alone defines equality.
 */
using VornEngine.Values;

namespace VornEngine.UI.Controls;

/// <summary>The tints a control gives its target graphic in each state, and how fast it fades between them.</summary>
public struct ColorBlock : IEquatable<ColorBlock>
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color SelectedColor;
    public Color DisabledColor;

    /// <summary>Multiplies every state's tint.</summary>
    public float ColorMultiplier;

    /// <summary>Seconds (unscaled) a change of tint takes; 0 changes at once.</summary>
    public float FadeDuration;

    /// <summary>
    /// Builds a new value on each read, so editing a returned copy leaves later reads unchanged. A
    /// default(ColorBlock) is no substitute: its ColorMultiplier is 0, not 1.
    /// </summary>
    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };

    /// <summary>
    /// Floats compare exactly, so fades of 0.1 and 0.1001 differ, and a NaN in either float makes a
    /// block unequal even to itself.
    /// </summary>
    public readonly bool Equals(ColorBlock other) =>
        NormalColor == other.NormalColor && HighlightedColor == other.HighlightedColor && PressedColor == other.PressedColor
        && SelectedColor == other.SelectedColor && DisabledColor == other.DisabledColor
        && ColorMultiplier == other.ColorMultiplier && FadeDuration == other.FadeDuration;

    public override readonly bool Equals(object? obj) => obj is ColorBlock other && Equals(other);

    /// <summary>
    /// Takes in the same fields as Equals, so equal blocks hash alike; a field added to one belongs
    /// in both.
    /// </summary>
    public override readonly int GetHashCode() =>
        HashCode.Combine(NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor, ColorMultiplier, FadeDuration);

    public static bool operator ==(ColorBlock left, ColorBlock right) => left.Equals(right);

    public static bool operator !=(ColorBlock left, ColorBlock right) => !left.Equals(right);
}
