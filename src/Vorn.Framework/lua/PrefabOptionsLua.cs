/*
 * Exposes PrefabOptions to scripts for copying its options to a Lua table and reading them, and
 * registers ViewOptions beside it.
 */
using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script faces of <see cref="PrefabOptions"/> and <see cref="ViewOptions"/>, which adds nothing.</summary>
internal static class PrefabOptionsLua
{
    /// <summary>
    /// GetBoolValue(key) leaves the fallback to the C# overload; GetBoolValue(key, true) passes the
    /// fallback explicitly.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "PrefabOptions", typeof(PrefabOptions))
    {
        Methods =
        {
            ["CopyToLuaTable"] = LuaBind.Method((PrefabOptions o, LuaTable table) => o.CopyToLuaTable(table)),
            ["GetOptions"] = LuaBind.Method((PrefabOptions o) => o.GetOptions()),
            ["GetBoolValue"] = LuaBind.Overloads(
                LuaBind.Method((PrefabOptions o, string key) => o.GetBoolValue(key)),
                LuaBind.Method((PrefabOptions o, string key, bool defaultValue) => o.GetBoolValue(key, defaultValue))),
        },
    };

    /// <summary>
    /// Registered under its own type and name, though it binds no members.
    /// </summary>
    internal static readonly LuaClass ViewOptionsClass = new("VornFramework", "ViewOptions", typeof(ViewOptions));
}
