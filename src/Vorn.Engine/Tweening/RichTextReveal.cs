using System.Text;

namespace VornEngine.Tweening;

/// <summary>Counting and cutting texts by their visible characters, rich-text tags counting as none.</summary>
internal static class RichTextReveal
{
    public static int VisibleLength(string text)
    {
        int count = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int close = TagEnd(text, i);
            if (close > i)
            {
                i = close;
                continue;
            }
            count++;
        }
        return count;
    }

    /// <summary>
    /// The first <paramref name="shown"/> visible characters of <paramref name="to"/> with all of its
    /// tags, so that what is open is closed again, followed by the visible characters of
    /// <paramref name="from"/> beyond that count; at the end, exactly <paramref name="to"/>.
    /// </summary>
    public static string Blend(string from, string to, int shown, bool finished)
    {
        if (finished)
        {
            return to;
        }
        var text = new StringBuilder(Math.Max(from.Length, to.Length) + 8);
        int count = 0;
        for (int i = 0; i < to.Length; i++)
        {
            int close = TagEnd(to, i);
            if (close > i)
            {
                text.Append(to, i, close - i + 1);
                i = close;
                continue;
            }
            if (count < shown)
            {
                text.Append(to[i]);
            }
            count++;
        }
        count = 0;
        for (int i = 0; i < from.Length; i++)
        {
            int close = TagEnd(from, i);
            if (close > i)
            {
                i = close;
                continue;
            }
            if (count >= shown)
            {
                text.Append(from[i]);
            }
            count++;
        }
        return text.ToString();
    }

    // A tag runs from "<" to the next ">" with no "<" between; anything else is plain text.
    private static int TagEnd(string text, int start)
    {
        if (text[start] != '<')
        {
            return -1;
        }
        for (int i = start + 1; i < text.Length; i++)
        {
            if (text[i] == '>')
            {
                return i;
            }
            if (text[i] == '<')
            {
                return -1;
            }
        }
        return -1;
    }
}
