using VornEngine.Values;

namespace VornEngine.UI;

/// <summary>What one character of a text's string becomes once its markup is read.</summary>
internal struct TextChar
{
    public TextCharKind Kind;
    public int Codepoint;
    public float Size;
    public bool Bold;
    public bool Italic;
    public Color32 Color;
    public float QuadWidth;
    public float QuadHeight;
    public Rect QuadUv;
}

internal enum TextCharKind : byte
{
    /// <summary>Drawn from the font (a blank draws nothing but advances).</summary>
    Glyph,

    /// <summary>Part of a tag, the second half of a surrogate pair, or a control character: no room, nothing drawn.</summary>
    Hidden,

    LineBreak,

    /// <summary>The first character of a quad tag: an empty box of the tag's size.</summary>
    Quad,
}
