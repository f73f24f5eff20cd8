using System.Globalization;

namespace VornContent;

/// <summary>Counted nouns for the tool's output ("1 asset", "3 assets").</summary>
internal static class Plural
{
    public static string Of(long count, string noun) =>
        count.ToString(CultureInfo.InvariantCulture) + " " + (count == 1 ? noun : noun + "s");
}
