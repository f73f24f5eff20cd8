/*
 * Builds an engine sequence step by step for scripts, each adding method returning this handle so
 * that calls chain. A call first fetches the engine sequence through Live, then runs its checks,
 * and reaches the engine only when they pass. A failed check logs one error; a sequence that has
 * already ended is passed over silently.
 */
using VornEngine.Lua;
using VornEngine.Tweening;
using EngineSequence = VornEngine.Tweening.Sequence;

namespace VornFramework;

/// <summary>
/// A handle on an engine sequence. Adding a tween that cannot join (ended, already in a sequence, or
/// holding this one) or adding to a sequence that has started is logged and changes nothing.
/// </summary>
public class Sequence : Tween
{
    private static readonly IVornLogger s_logger = VornLogger.GetLogger<Sequence>().WithPrefixVornTag();

    /// <summary>A handle on a new empty sequence of the running engine.</summary>
    public Sequence() : this(TweenEngine.Current.Sequence())
    {
    }

    /// <summary>
    /// The base constructor points a live sequence's OnKill at its own release step, replacing
    /// whatever was set there.
    /// </summary>
    public Sequence(EngineSequence? sequence) : base(sequence)
    {
    }

    private EngineSequence? Live => GetTween() as EngineSequence;

    public Sequence Append(Tween? tween)
    {
        if (Live is { } sequence && Joinable(sequence, tween, nameof(Append)) is { } child)
        {
            sequence.Append(child);
        }
        return this;
    }

    public Sequence AppendCallback(LuaFunction? func)
    {
        if (Live is { } sequence && Open(sequence, nameof(AppendCallback)))
        {
            // Kept only after the checks pass, because the base handle holds the function until
            // the sequence is killed and then disposes it. A null func is not kept, yet a callback
            // that does nothing is still appended.
            Keep(func);
            sequence.AppendCallback(Callback(func));
        }
        return this;
    }

    public Sequence AppendInterval(float interval)
    {
        if (Live is { } sequence && Open(sequence, nameof(AppendInterval)) && Time(interval, nameof(AppendInterval)))
        {
            sequence.AppendInterval(interval);
        }
        return this;
    }

    public Sequence Insert(float atPosition, Tween? tween)
    {
        if (Live is { } sequence && Time(atPosition, nameof(Insert)) && Joinable(sequence, tween, nameof(Insert)) is { } child)
        {
            sequence.Insert(atPosition, child);
        }
        return this;
    }

    public Sequence InsertCallback(float atPosition, LuaFunction? func)
    {
        if (Live is { } sequence && Open(sequence, nameof(InsertCallback)) && Time(atPosition, nameof(InsertCallback)))
        {
            Keep(func);
            sequence.InsertCallback(atPosition, Callback(func));
        }
        return this;
    }

    private static bool Open(EngineSequence sequence, string operation)
    {
        if (!sequence.IsOpen)
        {
            s_logger.Error(TweenFacadeMessages.SequenceClosed(operation));
            return false;
        }
        return true;
    }

    /// <summary>
    /// NaN fails the comparison and positive infinity fails IsFinite, so 0 and 0.5 pass while -0.1
    /// is logged and refused.
    /// </summary>
    private static bool Time(float time, string operation)
    {
        if (time >= 0f && float.IsFinite(time))
        {
            return true;
        }
        s_logger.Error(TweenFacadeMessages.BadTime(operation, time));
        return false;
    }

    /// <summary>
    /// Open is asked first, so a closed sequence gets its own message instead of the joining error.
    /// </summary>
    private static VornEngine.Tweening.Tween? Joinable(EngineSequence sequence, Tween? tween, string operation)
    {
        if (!Open(sequence, operation))
        {
            return null;
        }
        // GetTween answers null for an ended tween, so that case, a null argument and a tween the
        // sequence refuses share one error.
        VornEngine.Tweening.Tween? child = tween?.GetTween();
        if (child is null || !sequence.CanAdd(child))
        {
            s_logger.Error(TweenFacadeMessages.CannotJoin(operation));
            return null;
        }
        return child;
    }
}
