namespace VornEngine.Lua;

/// <summary>
/// The message texts of the "pb" module's own checks on Lua tables, worded like the codec's texts so that a
/// script sees one style whichever side refused its input.
/// </summary>
internal static class LuaPbMessages
{
    internal static string UnknownField(string type, string name) => $"{type}: unknown field '{name}'";

    internal static string FieldKeyNotString(string type, string found) =>
        $"{type}: a message table is keyed by field names, not by a {found}";

    internal static string BadValue(string field, string expected, string found) =>
        $"{field}: expects {expected}, not a {found}";

    internal static string TooDeep(string type, int limit) =>
        $"{type}: messages are nested deeper than {limit} levels (does a table contain itself?)";
}
