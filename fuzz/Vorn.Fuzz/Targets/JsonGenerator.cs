/*
 * Builds random JSON directly as text. Value picks a kind and calls itself for arrays and objects,
 * while Object also takes members from a caller that wants its own names and values.
 */
using System.Text;

namespace VornFuzz.Targets;

/// <summary>Random JSON values for the generators of JSON formats: every kind, nested, and the awkward numbers and strings.</summary>
internal static class JsonGenerator
{
    /// <summary>
    /// Includes values beyond the range of double, int and long, and one too small for a double.
    /// </summary>
    private static readonly string[] s_numbers = ["0", "-0", "1e308", "-1e309", "1.5", "-2147483649", "9223372036854775808", "0.1e-400", "3"];
    /// <summary>
    /// These are pieces of JSON source, inserted unescaped: the doubled backslashes leave escapes
    /// such as a lone surrogate for the JSON reader to decode.
    /// </summary>
    private static readonly string[] s_texts = ["", "a", "../up", "/root", "\\u0000", "\\ud800", "é", "Safe/Logo", "x.y.z", "\\\""];

    public static string Value(Random random, int depth)
    {
        // Kinds 0 to 3 are scalars. Beyond depth 3 only they remain, so a value started at depth 0
        // has at most four containers inside one another.
        int kind = random.Next(depth > 3 ? 4 : 7);
        return kind switch
        {
            0 => s_numbers[random.Next(s_numbers.Length)],
            1 => Text(random),
            2 => random.Next(2) == 0 ? "true" : "null",
            3 => random.Next(-5, 2000).ToString(System.Globalization.CultureInfo.InvariantCulture),
            4 or 5 => "[" + string.Join(",", Enumerable.Range(0, random.Next(5)).Select(_ => Value(random, depth + 1))) + "]",
            _ => Object(random, depth + 1, Enumerable.Range(0, random.Next(4)).Select(_ => (Text(random).Trim('"'), Value(random, depth + 1)))),
        };
    }

    public static string Text(Random random) => "\"" + (random.Next(3) == 0 ? s_texts[random.Next(s_texts.Length)] : Word(random)) + "\"";

    /// <summary>
    /// Values must already be JSON text, strings with their quotes, but names come without quotes.
    /// A lazy sequence makes its random draws while Join runs through it.
    /// </summary>
    public static string Object(Random random, int depth, IEnumerable<(string Name, string Value)> members) =>
        "{" + string.Join(",", members.Select(m => $"\"{m.Name}\":{m.Value}")) + "}";

    private static string Word(Random random)
    {
        var word = new StringBuilder();
        int length = 1 + random.Next(12);
        for (int i = 0; i < length; i++)
        {
            word.Append((char)('a' + random.Next(26)));
        }
        return word.ToString();
    }
}
