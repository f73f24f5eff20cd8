/*
 * Describes the Lua class VornEngine.Animator as a table of script names and lambdas that forward
 * to the animator. The state queries fetch the layer's current state info on each call, so a
 * script that polls them sees the state of that moment.
 */
using VornEngine.Animation;

namespace VornEngine.Lua;

/// <summary>The script face of <see cref="Animator"/>: playing a named state, optionally at a normalized time.</summary>
internal static class AnimatorLua
{
    /// <summary>
    /// Mind the argument order: Play takes the state before the layer, IsInState the layer before
    /// the state, as in a:Play("Run", 0) and a:IsInState(0, "Run").
    /// </summary>
    public static LuaClass Class { get; } = new("VornEngine", "Animator", typeof(Animator))
    {
        Methods =
        {
            ["Play"] = LuaBind.Overloads(
                LuaBind.Method((Animator a, string state) => a.Play(state)),
                LuaBind.Method((Animator a, string state, int layer) => a.Play(state, layer)),
                LuaBind.Method((Animator a, string state, int layer, float normalizedTime) => a.Play(state, layer, normalizedTime))),
            ["Update"] = LuaBind.Method((Animator a, float deltaTime) => a.Update(deltaTime)),
            ["HasState"] = LuaBind.Method((Animator a, string state) => a.HasState(state)),
            ["IsInState"] = LuaBind.Method((Animator a, int layer, string state) => a.GetCurrentAnimatorStateInfo(layer).IsName(state)),
            ["GetNormalizedTime"] = LuaBind.Method((Animator a, int layer) => a.GetCurrentAnimatorStateInfo(layer).NormalizedTime),
        },
        Properties =
        {
            ["speed"] = LuaBind.Property((Animator a) => a.Speed, (a, value) => a.Speed = value),
        },
    };
}
