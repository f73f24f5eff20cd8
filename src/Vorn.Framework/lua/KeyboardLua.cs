/*
 * Lets scripts open and close a Keyboard, register its submit and visibility functions, and read
 * or write its text.
 */
using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="Keyboard"/>; closing tells the script's visibility function.</summary>
internal static class KeyboardLua
{
    /// <summary>
    /// Open and Close carry CallsScripts since they can run the registered functions before
    /// returning; the two Reg methods do not. Writing nil to text stores an empty string.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "Keyboard", typeof(Keyboard))
    {
        Methods =
        {
            ["RegOnSubmit"] = LuaBind.Method((Keyboard k, LuaFunction f) => k.RegOnSubmit(f)),
            ["RegOnVisibleChange"] = LuaBind.Method((Keyboard k, LuaFunction f) => k.RegOnVisibleChange(f)),
            ["Open"] = LuaBind.CallsScripts(LuaBind.Method((Keyboard k, string text) => k.Open(text))),
            ["Close"] = LuaBind.CallsScripts(LuaBind.Method((Keyboard k) => k.Close())),
        },
        Properties =
        {
            ["text"] = LuaBind.Property((Keyboard k) => k.text, (k, v) => k.text = v ?? ""),
        },
    };
}
