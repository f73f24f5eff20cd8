/*
 * Lets scripts read and set the value of a SizeDeltaProgress, optionally with animation and a
 * callback, and adjust its maximum size.
 */
using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="SizeDeltaProgress"/>; a value set without animation runs its callback at once.</summary>
internal static class SizeDeltaProgressLua
{
    /// <summary>
    /// Two SetValue forms take two arguments, so the type of the second decides: SetValue(0.5,
    /// true) sets playAnim, SetValue(0.5, f) sets the callback. The whole group is wrapped in
    /// CallsScripts because a callback may run before the call returns. maxSize can be written;
    /// target is read-only to scripts.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "SizeDeltaProgress", typeof(SizeDeltaProgress))
    {
        Methods =
        {
            ["GetValue"] = LuaBind.Method((SizeDeltaProgress p) => p.GetValue()),
            ["GetDestValue"] = LuaBind.Method((SizeDeltaProgress p) => p.GetDestValue()),
            ["SetValue"] = LuaBind.CallsScripts(LuaBind.Overloads(
                LuaBind.Method((SizeDeltaProgress p, float value) => p.SetValue(value)),
                LuaBind.Method((SizeDeltaProgress p, float value, bool playAnim) => p.SetValue(value, playAnim)),
                LuaBind.Method((SizeDeltaProgress p, float value, LuaFunction callback) => p.SetValue(value, callback)),
                LuaBind.Method((SizeDeltaProgress p, float value, bool playAnim, LuaFunction callback) => p.SetValue(value, playAnim, callback)))),
        },
        Properties =
        {
            ["maxSize"] = LuaBind.Property((SizeDeltaProgress p) => p.maxSize, (p, v) => p.maxSize = v),
            ["target"] = LuaBind.Getter((SizeDeltaProgress p) => p.target),
        },
    };
}
