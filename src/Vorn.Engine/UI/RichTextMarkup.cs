/*
 * Turns a marked-up string into per-character entries that TextLayout then measures and places.
 * Parse makes one forward pass with counters for bold and italic and separate stacks for size and
 * colour, so tags of different kinds may overlap without nesting. Entry i describes character i of
 * the string: recognized tags stay as hidden entries, which keeps the mesh's four vertices per
 * character in step with the text. TagEnd finds a candidate tag, and a size or colour tag whose
 * value TryNumber or TryColor refuses is drawn as ordinary characters.
 */
using System.Globalization;
using VornEngine.Values;

namespace VornEngine.UI;

/// <summary>
/// Reads a text's markup into one <see cref="TextChar"/> per character. Tags: <c>&lt;b&gt;</c>,
/// <c>&lt;i&gt;</c>, <c>&lt;size=N&gt;</c>, <c>&lt;color=#RRGGBB[AA]|name&gt;</c>, each closed by its
/// <c>&lt;/…&gt;</c>, and <c>&lt;quad width=W height=H x=U y=V uvw=UW uvh=UH /&gt;</c>: a box W
/// units wide and H high (<c>size</c> is another name for the height; the height defaults to the
/// font size, the width to the height) on the baseline, sampling the normalized texture
/// rectangle (U, V, UW, UH) — by default none, so the box shows nothing and something else can be
/// placed on it. Text that is not a well-formed tag of these is shown as it is.
/// </summary>
internal static class RichTextMarkup
{
    /// <summary>
    /// The window includes the '&lt;', so the closing '&gt;' lies at most 255 characters after it
    /// and a stray '&lt;' costs a bounded scan.
    /// </summary>
    private const int MaxTagLength = 256;

    /// <summary>
    /// Names match in any letter case, unlike the tag names. TryColor replaces the alphas listed
    /// here with the base colour's.
    /// </summary>
    private static readonly Dictionary<string, Color32> s_namedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0, 0, 0, 255),
        ["white"] = new(255, 255, 255, 255),
        ["red"] = new(255, 0, 0, 255),
        ["green"] = new(0, 128, 0, 255),
        ["lime"] = new(0, 255, 0, 255),
        ["blue"] = new(0, 0, 255, 255),
        ["yellow"] = new(255, 255, 0, 255),
        ["cyan"] = new(0, 255, 255, 255),
        ["aqua"] = new(0, 255, 255, 255),
        ["magenta"] = new(255, 0, 255, 255),
        ["fuchsia"] = new(255, 0, 255, 255),
        ["grey"] = new(128, 128, 128, 255),
        ["gray"] = new(128, 128, 128, 255),
        ["silver"] = new(192, 192, 192, 255),
        ["orange"] = new(255, 165, 0, 255),
        ["purple"] = new(128, 0, 128, 255),
        ["brown"] = new(165, 42, 42, 255),
        ["maroon"] = new(128, 0, 0, 255),
        ["navy"] = new(0, 0, 128, 255),
        ["teal"] = new(0, 128, 128, 255),
        ["olive"] = new(128, 128, 0, 255),
    };

    /// <summary>Fills <paramref name="chars"/> (at least as long as the text) and returns nothing else; every character gets an entry.</summary>
    public static void Parse(string text, bool richText, float baseSize, bool baseBold, bool baseItalic, Color32 baseColor, Span<TextChar> chars)
    {
        int bold = 0, italic = 0;
        Span<float> sizes = stackalloc float[16];
        Span<Color32> colors = stackalloc Color32[16];
        int sizeDepth = 0, colorDepth = 0;
        int i = 0;
        while (i < text.Length)
        {
            // Depth can exceed the 16 slots; a 17th nested size then reads sizes[15], the deepest
            // one stored.
            float size = sizeDepth > 0 ? sizes[Math.Min(sizeDepth, sizes.Length) - 1] : baseSize;
            Color32 color = colorDepth > 0 ? colors[Math.Min(colorDepth, colors.Length) - 1] : baseColor;
            if (richText && text[i] == '<' && TagEnd(text, i) is int end and > 0)
            {
                ReadOnlySpan<char> tag = text.AsSpan(i + 1, end - i - 1);
                bool known = true;
                TextChar first = Hidden(size, color);
                if (tag is "b")
                {
                    bold++;
                }
                else if (tag is "/b")
                {
                    // Clamped, because a stray closing tag would otherwise take the count to -1
                    // and cancel the next opening tag.
                    bold = Math.Max(0, bold - 1);
                }
                else if (tag is "i")
                {
                    italic++;
                }
                else if (tag is "/i")
                {
                    italic = Math.Max(0, italic - 1);
                }
                else if (tag.StartsWith("size=") && TryNumber(tag[5..], out float newSize) && newSize > 0)
                {
                    if (sizeDepth < sizes.Length)
                    {
                        sizes[sizeDepth] = newSize;
                    }
                    // Depth grows even when the value was not stored, so closing tags still pair
                    // up: 17 opened and one closed leaves depth 16 and the 16th size.
                    sizeDepth++;
                }
                else if (tag is "/size")
                {
                    sizeDepth = Math.Max(0, sizeDepth - 1);
                }
                else if (tag.StartsWith("color=") && TryColor(tag[6..], baseColor.A, out Color32 newColor))
                {
                    if (colorDepth < colors.Length)
                    {
                        colors[colorDepth] = newColor;
                    }
                    colorDepth++;
                }
                else if (tag is "/color")
                {
                    colorDepth = Math.Max(0, colorDepth - 1);
                }
                else if (tag.StartsWith("quad") && (tag.Length == 4 || tag[4] == ' '))
                {
                    first = Quad(tag[4..], size, color);
                }
                else
                {
                    // Only the '<' becomes a glyph below; the scan resumes at the next character,
                    // so the rest is read like any text.
                    known = false;
                }
                if (known)
                {
                    chars[i] = first;
                    for (int k = i + 1; k <= end; k++)
                    {
                        chars[k] = Hidden(size, color);
                    }
                    i = end + 1;
                    continue;
                }
            }
            char c = text[i];
            bool isBold = baseBold || bold > 0;
            bool isItalic = baseItalic || italic > 0;
            if (c == '\n')
            {
                // The break carries a size because TextLayout takes the height of an otherwise
                // empty line from it.
                chars[i] = new TextChar { Kind = TextCharKind.LineBreak, Size = size, Color = color };
            }
            else if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                // A surrogate pair becomes one glyph on its first half; the hidden second half
                // keeps the indices matching the string.
                chars[i] = new TextChar { Kind = TextCharKind.Glyph, Codepoint = char.ConvertToUtf32(c, text[i + 1]), Size = size, Bold = isBold, Italic = isItalic, Color = color };
                chars[i + 1] = Hidden(size, color);
                i += 2;
                continue;
            }
            else if ((char.IsControl(c) && c != '\t') || char.IsSurrogate(c))
            {
                // Carriage returns, other control characters and unpaired surrogates take no room.
                // A tab passes on and becomes a space below, where a line may also wrap.
                chars[i] = Hidden(size, color);
            }
            else
            {
                chars[i] = new TextChar { Kind = TextCharKind.Glyph, Codepoint = c == '\t' ? ' ' : c, Size = size, Bold = isBold, Italic = isItalic, Color = color };
            }
            i++;
        }
    }

    private static TextChar Hidden(float size, Color32 color) => new() { Kind = TextCharKind.Hidden, Size = size, Color = color };

    /// <summary>
    /// Returns the index of the '&gt;' that closes the tag opened at start, or -1. Another '&lt;'
    /// or a newline ends the search, so a tag cannot span lines, and empty brackets are refused.
    /// </summary>
    private static int TagEnd(string text, int start)
    {
        int limit = Math.Min(text.Length, start + MaxTagLength);
        for (int i = start + 1; i < limit; i++)
        {
            char c = text[i];
            if (c == '>')
            {
                return i > start + 1 ? i : -1;
            }
            if (c is '<' or '\n')
            {
                return -1;
            }
        }
        return -1;
    }

    /// <summary>
    /// Reads name=value parts split at blanks, so a blank beside the equals sign breaks the pair
    /// and it is ignored. Unknown names and unreadable values are skipped, and a repeated name
    /// keeps its last value. For "size=20 width=30 /" the box is 30 wide and 20 high.
    /// </summary>
    private static TextChar Quad(ReadOnlySpan<char> attributes, float size, Color32 color)
    {
        float height = size, width = -1, x = 0, y = 0, uvWidth = 0, uvHeight = 0;
        foreach (Range range in attributes.Split(' '))
        {
            ReadOnlySpan<char> part = attributes[range].Trim().TrimEnd('/');
            int equals = part.IndexOf('=');
            if (equals <= 0 || !TryNumber(part[(equals + 1)..].Trim('"').Trim('\''), out float value))
            {
                continue;
            }
            switch (part[..equals])
            {
                case "size" or "height":
                    height = value;
                    break;
                case "width":
                    width = value;
                    break;
                case "x":
                    x = value;
                    break;
                case "y":
                    y = value;
                    break;
                case "uvw":
                    uvWidth = value;
                    break;
                case "uvh":
                    uvHeight = value;
                    break;
            }
        }
        // Clamped before the width falls back on it: a missing or negative width takes the clamped
        // height.
        height = Math.Max(0, height);
        return new TextChar
        {
            Kind = TextCharKind.Quad,
            Size = size,
            Color = color,
            QuadHeight = height,
            QuadWidth = width >= 0 ? width : height,
            QuadUv = new Rect(x, y, uvWidth, uvHeight),
        };
    }

    /// <summary>
    /// The invariant culture reads 1.5 alike under any regional setting; the finite check refuses
    /// NaN and infinities, which can parse but would spoil the layout's sums.
    /// </summary>
    private static bool TryNumber(ReadOnlySpan<char> text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>
    /// Alpha starts from the text's base colour, not the enclosing colour tag, so fading the text
    /// fades its coloured parts too and nested tags do not compound.
    /// </summary>
    private static bool TryColor(ReadOnlySpan<char> text, byte baseAlpha, out Color32 color)
    {
        color = default;
        text = text.Trim('"').Trim('\'');
        if (text.Length > 0 && text[0] == '#')
        {
            ReadOnlySpan<char> hex = text[1..];
            if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint value))
            {
                return false;
            }
            if (hex.Length == 6)
            {
                color = new Color32((byte)(value >> 16), (byte)(value >> 8), (byte)value, baseAlpha);
            }
            else
            {
                // The tag's alpha scales the base alpha: #FF000080 with a base alpha of 128 gives
                // 128 * 128 / 255 = 64.
                color = new Color32((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)((value & 0xFF) * baseAlpha / 255));
            }
            return true;
        }
        // Looks the name up by span without allocating a string, which requires a dictionary
        // comparer that supports span keys.
        if (s_namedColors.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(text, out Color32 named))
        {
            color = named;
            color.A = baseAlpha;
            return true;
        }
        return false;
    }
}
