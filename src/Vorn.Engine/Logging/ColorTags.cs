/*
 * Rewrites colour tags in a single left-to-right pass shared by Strip and ToAnsi, which differ
 * only in whether an escape sequence takes the tag's place. For <color=#FF8000>Hi</color>, Strip
 * gives Hi, while ToAnsi puts the sequence for 255;128;0 before it and a reset after it.
 */
using System.Globalization;
using System.Text;

namespace VornEngine.Logging;

/// <summary>
/// The colour tags of rich text (<c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c>) for text consoles:
/// removed for plain files and pipes, turned into terminal colours for a terminal.
/// </summary>
internal static class ColorTags
{
    private const string Open = "<color=";
    private const string Close = "</color>";

    public static string Strip(string text) => Rewrite(text, ansi: false);

    public static string ToAnsi(string text) => Rewrite(text, ansi: true);

    private static string Rewrite(string text, bool ansi)
    {
        // Text without tags is returned as the same string, with no builder allocated.
        if (!text.Contains(Open, StringComparison.Ordinal) && !text.Contains(Close, StringComparison.Ordinal))
        {
            return text;
        }
        var result = new StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            if (string.CompareOrdinal(text, i, Close, 0, Close.Length) == 0)
            {
                if (ansi)
                {
                    result.Append("\u001b[0m");
                }
                i += Close.Length;
                continue;
            }
            if (string.CompareOrdinal(text, i, Open, 0, Open.Length) == 0)
            {
                int end = text.IndexOf('>', i + Open.Length);
                // Without a closing bracket or a valid colour, control falls through and the tag
                // is copied as ordinary text.
                if (end > 0 && TryParseColor(text.AsSpan(i + Open.Length, end - i - Open.Length), out int r, out int g, out int b))
                {
                    if (ansi)
                    {
                        result.Append(CultureInfo.InvariantCulture, $"\u001b[38;2;{r};{g};{b}m");
                    }
                    i = end + 1;
                    continue;
                }
            }
            result.Append(text[i]);
            i++;
        }
        return result.ToString();
    }

    private static bool TryParseColor(ReadOnlySpan<char> value, out int r, out int g, out int b)
    {
        r = g = b = 0;
        // Accepts # with six or eight digits; the last two of eight are ignored.
        if (value.Length is not (7 or 9) || value[0] != '#'
            || !int.TryParse(value.Slice(1, 6), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int rgb))
        {
            return false;
        }
        // For FF8000 the shifts give 255, 128 and 0.
        r = (rgb >> 16) & 0xFF;
        g = (rgb >> 8) & 0xFF;
        b = rgb & 0xFF;
        return true;
    }
}
