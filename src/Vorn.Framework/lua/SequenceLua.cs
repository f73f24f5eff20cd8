/*
 * Lets scripts build a Sequence step by step from tweens, Lua callbacks and pauses, either
 * appended at the end or inserted at a given time. The alias EngineSequence is needed because the
 * engine's type and the framework's wrapper share the name Sequence.
 */
using VornEngine.Lua;
using EngineSequence = VornEngine.Tweening.Sequence;

namespace VornFramework;

/// <summary>The script face of <see cref="Sequence"/>: <c>New()</c> makes a new empty sequence.</summary>
internal static class SequenceLua
{
    /// <summary>
    /// New also accepts an engine sequence, which it wraps. Tweens and functions may be nil, and
    /// the null is passed on to Sequence.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "Sequence", typeof(Sequence))
    {
        New = LuaBind.Overloads(
            LuaBind.Function(() => new Sequence()),
            LuaBind.Function((EngineSequence sequence) => new Sequence(sequence))),
        Methods =
        {
            ["Append"] = LuaBind.Method((Sequence s, Tween? tween) => s.Append(tween)),
            ["AppendCallback"] = LuaBind.Method((Sequence s, LuaFunction? f) => s.AppendCallback(f)),
            ["AppendInterval"] = LuaBind.Method((Sequence s, float interval) => s.AppendInterval(interval)),
            ["Insert"] = LuaBind.Method((Sequence s, float atPosition, Tween? tween) => s.Insert(atPosition, tween)),
            ["InsertCallback"] = LuaBind.Method((Sequence s, float atPosition, LuaFunction? f) => s.InsertCallback(atPosition, f)),
        },
    };
}
