/*
 * Lets scripts build dropdown options and read back what they were built from.
 */
using VornEngine.Content;
using VornEngine.UI.Controls;

namespace VornEngine.Lua;

/// <summary>The script face of <see cref="DropdownOption"/>: a text with an optional sprite.</summary>
internal static class DropdownOptionLua
{
    /// <summary>
    /// A nil text becomes an empty string in both constructors. The properties have getters only,
    /// so showing another text or sprite takes a new option.
    /// </summary>
    public static LuaClass Class { get; } = new("VornEngine", "DropdownOption", typeof(DropdownOption))
    {
        New = LuaBind.Overloads(
            LuaBind.Function((string text) => new DropdownOption(text ?? "")),
            LuaBind.Function((string text, Sprite image) => new DropdownOption(text ?? "", image))),
        Properties =
        {
            ["text"] = LuaBind.Getter((DropdownOption o) => o.Text),
            ["image"] = LuaBind.Getter((DropdownOption o) => o.Image),
        },
    };
}
