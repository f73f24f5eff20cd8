/*
 * Builds the binding table through which Lua scripts create and drive a Tween. Every entry pairs a
 * script-visible name with a typed lambda that forwards to the Tween member, so the table holds no
 * tween state of its own and the behaviour lives in Tween. Entries with several signatures are
 * grouped by LuaBind.Overloads, and those that may re-enter Lua are wrapped in
 * LuaBind.CallsScripts. A new entry needs the same decision: wrap it if the Tween member behind it
 * can run a script function before it returns.
 */
using VornEngine.Lua;
using VornEngine.Tweening;
using VornEngine.Values;
using EngineTween = VornEngine.Tweening.Tween;

namespace VornFramework;

/// <summary>
/// The script face of <see cref="Tween"/>. The members that can run script callbacks or release
/// script functions (completing, killing, playing, pausing, rewinding) stay on the classic call path.
/// </summary>
internal static class TweenLua
{
    /// <summary>
    /// Overloads under one name must differ in argument count or argument type. Duration, Complete,
    /// Kill and SetAutoKill differ by count: t:Kill() reaches Kill(), while t:Kill(true) reaches
    /// Kill(bool). The SetEase forms each take one argument, so only its type separates an int
    /// ease, an EaseFunction and a Curve. The On... entries stay unwrapped because they hand over a
    /// function, which may be null, whereas Restart is wrapped like Play and Rewind. The names are
    /// the contract with scripts, and renaming one breaks its callers without a compile error here.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "Tween", typeof(Tween))
    {
        New = LuaBind.Overloads(
            LuaBind.Function(() => new Tween()),
            LuaBind.Function((EngineTween tween) => new Tween(tween))),
        Methods =
        {
            ["GetTween"] = LuaBind.Method((Tween t) => t.GetTween()),
            ["IsComplete"] = LuaBind.Method((Tween t) => t.IsComplete()),
            ["IsPlaying"] = LuaBind.Method((Tween t) => t.IsPlaying()),
            ["Duration"] = LuaBind.Overloads(
                LuaBind.Method((Tween t) => t.Duration()),
                LuaBind.Method((Tween t, bool includeLoops) => t.Duration(includeLoops))),
            ["OnUpdate"] = LuaBind.Method((Tween t, LuaFunction? f) => t.OnUpdate(f)),
            ["OnComplete"] = LuaBind.Method((Tween t, LuaFunction? f) => t.OnComplete(f)),
            ["AddOnComplete"] = LuaBind.Method((Tween t, LuaFunction? f) => t.AddOnComplete(f)),
            ["OnStepComplete"] = LuaBind.Method((Tween t, LuaFunction? f) => t.OnStepComplete(f)),
            ["OnStart"] = LuaBind.Method((Tween t, LuaFunction? f) => t.OnStart(f)),
            ["OnKill"] = LuaBind.Method((Tween t, LuaFunction? f) => t.OnKill(f)),
            ["OnPause"] = LuaBind.Method((Tween t, LuaFunction? f) => t.OnPause(f)),
            ["OnPlay"] = LuaBind.Method((Tween t, LuaFunction? f) => t.OnPlay(f)),
            ["OnRewind"] = LuaBind.Method((Tween t, LuaFunction? f) => t.OnRewind(f)),
            ["SetDelay"] = LuaBind.Method((Tween t, float delay) => t.SetDelay(delay)),
            ["Complete"] = LuaBind.CallsScripts(LuaBind.Overloads(
                LuaBind.Method((Tween t) => t.Complete()),
                LuaBind.Method((Tween t, bool withCallbacks) => t.Complete(withCallbacks)))),
            ["CompletedLoops"] = LuaBind.Method((Tween t) => t.CompletedLoops()),
            ["Rewind"] = LuaBind.CallsScripts(LuaBind.Method((Tween t) => t.Rewind())),
            ["SetLoops"] = LuaBind.Overloads(
                LuaBind.Method((Tween t, int loops) => t.SetLoops(loops)),
                LuaBind.Method((Tween t, int loops, int type) => t.SetLoops(loops, type))),
            ["Kill"] = LuaBind.CallsScripts(LuaBind.Overloads(
                LuaBind.Method((Tween t) => t.Kill()),
                LuaBind.Method((Tween t, bool complete) => t.Kill(complete)))),
            ["Play"] = LuaBind.CallsScripts(LuaBind.Method((Tween t) => t.Play())),
            ["Pause"] = LuaBind.CallsScripts(LuaBind.Method((Tween t) => t.Pause())),
            ["SetEase"] = LuaBind.Overloads(
                LuaBind.Method((Tween t, int ease) => t.SetEase(ease)),
                LuaBind.Method((Tween t, EaseFunction easeFun) => t.SetEase(easeFun)),
                LuaBind.Method((Tween t, Curve animCurve) => t.SetEase(animCurve))),
            ["SetAutoKill"] = LuaBind.Overloads(
                LuaBind.Method((Tween t) => t.SetAutoKill()),
                LuaBind.Method((Tween t, bool autoKillOnCompletion) => t.SetAutoKill(autoKillOnCompletion))),
            ["Restart"] = LuaBind.CallsScripts(LuaBind.Method((Tween t) => t.Restart())),
        },
        Properties =
        {
            ["timeScale"] = LuaBind.Property((Tween t) => t.timeScale, (t, v) => t.timeScale = v),
        },
    };
}
