using System.Text;

namespace VornFramework;

public static class StringBuilderExtensions
{
    /// <summary>
    /// Appends <paramref name="text"/> ("null" when absent) padded with repetitions of
    /// <paramref name="fill"/> on the left or the right to at least <paramref name="fixedWidth"/>
    /// characters. A fill of several characters may overshoot the width by up to its length less
    /// one; an empty fill pads nothing.
    /// </summary>
    public static StringBuilder AppendFixedWidth(this StringBuilder builder, string? text, int fixedWidth,
        bool isLeftPendding, string? fill)
    {
        ArgumentNullException.ThrowIfNull(builder);
        string shown = text ?? "null";
        if (isLeftPendding)
        {
            Pad(builder, shown.Length, fixedWidth, fill);
        }
        builder.Append(shown);
        if (!isLeftPendding)
        {
            Pad(builder, shown.Length, fixedWidth, fill);
        }
        return builder;
    }

    private static void Pad(StringBuilder builder, int count, int fixedWidth, string? fill)
    {
        if (string.IsNullOrEmpty(fill))
        {
            return;
        }
        for (; count < fixedWidth; count += fill.Length)
        {
            builder.Append(fill);
        }
    }
}
