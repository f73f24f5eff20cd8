using VornEngine.Lua;

namespace VornFramework;

/// <summary>
/// The script face of <see cref="RichText"/>; the base text's members are inherited. Reading
/// <c>text</c> gives what the base text shows, as on any text; writing it parses the tags.
/// </summary>
internal static class RichTextLua
{
    internal static readonly LuaClass Class = new("VornFramework", "RichText", typeof(RichText))
    {
        Methods =
        {
            ["GetOriginalText"] = LuaBind.Method((RichText r) => r.GetOriginalText()),
            ["GetGameObject"] = LuaBind.Method((RichText r, string id) => r.GetGameObject(id)),
            ["Rebuild"] = LuaBind.Method((RichText r) => r.Rebuild()),
            ["ClearNodes"] = LuaBind.Method((RichText r) => r.ClearNodes()),
            ["RegHyperLinkHandler"] = LuaBind.Method((RichText r, LuaFunction f) => r.RegHyperLinkHandler(f)),
        },
        Properties =
        {
            ["text"] = LuaBind.Property((RichText r) => r.Value, (r, value) => r.text = value),
        },
    };
}
