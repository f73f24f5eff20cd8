/*
 * Lets scripts start, stop and watch a NormalizedTweener they already hold; no constructor is
 * bound, so the object has to come from C# code. Each entry forwards to the tweener's own method,
 * and the shorter forms call the shorter C# overloads, which supply the defaults.
 */
using System.Numerics;
using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="NormalizedTweener"/>; its native completion takes a Lua function through the action factory.</summary>
internal static class NormalizedTweenerLua
{
    /// <summary>
    /// Overloads differ by argument count: To(v, 2) has no delay, To(v, 2, 0.5) passes a delay of
    /// 0.5. Entries that can run a script function are wrapped in CallsScripts; OnCompleteCS takes
    /// an Action instead of a LuaFunction and is bound without it.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "NormalizedTweener", typeof(NormalizedTweener))
    {
        Methods =
        {
            ["To"] = LuaBind.CallsScripts(LuaBind.Overloads(
                LuaBind.Method((NormalizedTweener n, Vector3 endValue, float duration) => n.To(endValue, duration)),
                LuaBind.Method((NormalizedTweener n, Vector3 endValue, float duration, float delay) => n.To(endValue, duration, delay)))),
            ["By"] = LuaBind.CallsScripts(LuaBind.Overloads(
                LuaBind.Method((NormalizedTweener n, Vector3 startValue, float duration) => n.By(startValue, duration)),
                LuaBind.Method((NormalizedTweener n, Vector3 startValue, float duration, float delay) => n.By(startValue, duration, delay)))),
            ["Kill"] = LuaBind.CallsScripts(LuaBind.Overloads(
                LuaBind.Method((NormalizedTweener n) => n.Kill()),
                LuaBind.Method((NormalizedTweener n, bool complte) => n.Kill(complte)))),
            ["OnComplete"] = LuaBind.CallsScripts(LuaBind.Method((NormalizedTweener n, LuaFunction? onComplete) => n.OnComplete(onComplete))),
            ["OnCompleteCS"] = LuaBind.Method((NormalizedTweener n, Action? onEnd) => n.OnCompleteCS(onEnd)),
        },
    };
}
