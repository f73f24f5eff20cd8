/*
 * Describes the Lua classes Curve and CurveWrapMode. Script input for keys and wrap modes passes
 * through Finite and Defined, which throw before the curve is touched.
 */
using VornEngine.Values;

namespace VornEngine.Lua;

/// <summary>
/// The script face of <see cref="Curve"/>, so that scripts can shape an ease or a per-axis motion:
/// keys are added with flat or given tangents, and the wrap modes are <see cref="CurveWrapMode"/> numbers.
/// </summary>
internal static class CurveLua
{
    /// <summary>
    /// Both AddKey forms build the key with Finite; the longer one then replaces its tangents in a
    /// copy.
    /// </summary>
    public static LuaClass Class { get; } = new("VornEngine", "Curve", typeof(Curve))
    {
        New = LuaBind.Overloads(LuaBind.Function(() => new Curve())),
        Functions =
        {
            ["Linear"] = LuaBind.Function((float t0, float v0, float t1, float v1) => Curve.Linear(t0, v0, t1, v1)),
            ["EaseInOut"] = LuaBind.Function((float t0, float v0, float t1, float v1) => Curve.EaseInOut(t0, v0, t1, v1)),
        },
        Methods =
        {
            ["AddKey"] = LuaBind.Overloads(
                LuaBind.Method((Curve c, float time, float value) => c.AddKey(Finite(time, value))),
                LuaBind.Method((Curve c, float time, float value, float inTangent, float outTangent) =>
                    c.AddKey(Finite(time, value) with { InTangent = inTangent, OutTangent = outTangent }))),
            ["Evaluate"] = LuaBind.Method((Curve c, float time) => c.Evaluate(time)),
        },
        Properties =
        {
            ["length"] = LuaBind.Getter((Curve c) => c.Length),
            ["preWrapMode"] = LuaBind.Property((Curve c) => c.PreWrapMode, (c, mode) => c.PreWrapMode = Defined(mode)),
            ["postWrapMode"] = LuaBind.Property((Curve c) => c.PostWrapMode, (c, mode) => c.PostWrapMode = Defined(mode)),
        },
    };

    public static LuaClass WrapModeClass { get; } = LuaEnumClass.Of<CurveWrapMode>("CurveWrapMode");

    /// <summary>
    /// Rejects NaN and infinities, such as the NaN of 0/0 in Lua. A script number like 1e39 is
    /// refused too, since it becomes infinity when narrowed to float.
    /// </summary>
    private static Keyframe Finite(float time, float value) =>
        float.IsFinite(time) && float.IsFinite(value)
            ? new Keyframe(time, value)
            : throw new ArgumentException($"a curve key needs a finite time and value, not ({time}, {value})");

    /// <summary>
    /// A C# enum can hold any number of its underlying type, so a script's 3 would otherwise reach
    /// the curve. The message spells out the valid numbers and must be kept in step with
    /// CurveWrapMode.
    /// </summary>
    private static CurveWrapMode Defined(CurveWrapMode mode) =>
        Enum.IsDefined(mode) ? mode : throw new ArgumentException($"{(int)mode} is no wrap mode; expected 0 (clamp), 1 (loop) or 2 (ping-pong)");
}
