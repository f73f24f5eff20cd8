/*
 * Maps script calls on a BezierTweener to its C# methods, with shorter call forms for To and Kill
 * supplied here as overloads. Points can be set through SetPoints, through the points property or
 * as the first argument of To.
 */
using System.Numerics;
using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="BezierTweener"/>: points cross as a sequence of vectors, the kind as a number.</summary>
internal static class BezierTweenerLua
{
    /// <summary>
    /// The argument list picks the form: To(2, 0) fits duration and delay, while To(points, 2, 0)
    /// also brings the points. Kill() without an argument is passed on as Kill(false), so a script
    /// must say Kill(true) to ask for completion.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "BezierTweener", typeof(BezierTweener))
    {
        Methods =
        {
            ["SetPoints"] = LuaBind.Method((BezierTweener b, Vector3[]? points) => b.SetPoints(points)),
            ["To"] = LuaBind.CallsScripts(LuaBind.Overloads(
                LuaBind.Method((BezierTweener b, float duration, float delay) => b.To(duration, delay)),
                LuaBind.Method((BezierTweener b, Vector3[]? points, float duration, float delay) => b.To(points, duration, delay)))),
            ["Kill"] = LuaBind.CallsScripts(LuaBind.Overloads(
                LuaBind.Method((BezierTweener b) => b.Kill(false)),
                LuaBind.Method((BezierTweener b, bool complte) => b.Kill(complte)))),
            ["OnComplete"] = LuaBind.CallsScripts(LuaBind.Method((BezierTweener b, LuaFunction? onComplete) => b.OnComplete(onComplete))),
        },
        Properties =
        {
            ["tweenType"] = LuaBind.Property((BezierTweener b) => b.tweenType, (b, v) => b.tweenType = v),
            ["points"] = LuaBind.Property((BezierTweener b) => b.points, (b, v) => b.points = v),
        },
    };
}
