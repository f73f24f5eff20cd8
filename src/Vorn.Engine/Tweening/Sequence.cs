using VornEngine.SceneGraph;

namespace VornEngine.Tweening;

/// <summary>
/// A timeline of tweens and callbacks: appended ones run one after the other, inserted ones at a
/// given time. The sequence steps its children on its own clock (their own time scales and
/// auto-kill do not apply inside it) and they end with it. Its content is fixed once it starts.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> _entries = [];
    private float _appendAt;
    private double _position = -1;
    private int _loop;

    internal Sequence(TweenEngine engine) : base(engine, 0f)
    {
    }

    /// <summary>Adds the tween after everything appended so far.</summary>
    public Sequence Append(Tween tween)
    {
        Add(_appendAt, tween);
        _appendAt = Math.Max(_appendAt, _appendAt + Length(tween));
        return this;
    }

    /// <summary>Adds the tween to start <paramref name="atPosition"/> seconds into the sequence.</summary>
    public Sequence Insert(float atPosition, Tween tween)
    {
        Add(atPosition, tween);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        AddCallback(_appendAt, callback);
        return this;
    }

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        AddCallback(atPosition, callback);
        return this;
    }

    /// <summary>Moves the append point on by <paramref name="interval"/> seconds of nothing.</summary>
    public Sequence AppendInterval(float interval)
    {
        CheckOpen();
        CheckTime(interval);
        _appendAt += interval;
        Duration = Math.Max(Duration, _appendAt);
        return this;
    }

    /// <summary>True while tweens and callbacks may still be added: alive and not started.</summary>
    public bool IsOpen => IsActive && !HasStarted;

    /// <summary>True when <paramref name="tween"/> may join: alive, in no sequence, not this one nor one that holds it.</summary>
    public bool CanAdd(Tween tween)
    {
        if (!tween.IsActive || tween.Parent is not null || tween.HasStarted)
        {
            return false;
        }
        for (Sequence? s = this; s is not null; s = s.Parent)
        {
            if (ReferenceEquals(s, tween))
            {
                return false;
            }
        }
        return true;
    }

    internal override void KillQuietly()
    {
        base.KillQuietly();
        foreach (Entry entry in _entries)
        {
            entry.Tween?.KillQuietly();
        }
    }

    private protected override void Begin()
    {
    }

    private protected override void Apply(int loopIndex, double local)
    {
        double duration = Duration;
        while (_loop < loopIndex)
        {
            MoveTimeline(IsBackward(_loop) ? 0 : duration);
            _loop++;
            if (LoopType != LoopType.Yoyo)
            {
                // Children run again from their start values; the earliest is put back last, so it wins
                // where several animate the same thing.
                for (int i = _entries.Count - 1; i >= 0; i--)
                {
                    _entries[i].Tween?.RewindForLoop();
                }
                _position = -1;
            }
        }
        MoveTimeline(IsBackward(loopIndex) ? duration - local : local);
    }

    private protected override void ShowStart()
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            _entries[i].Tween?.RewindForLoop();
        }
        _position = -1;
        _loop = 0;
    }

    private bool IsBackward(int loop) => LoopType == LoopType.Yoyo && (loop & 1) == 1;

    private void MoveTimeline(double target)
    {
        double from = _position;
        _position = target;
        if (target >= from)
        {
            // A copy of the count: entries cannot be added once the sequence runs, but a callback
            // may kill the sequence, which ends the walk.
            for (int i = 0; i < _entries.Count && IsActive; i++)
            {
                Entry entry = _entries[i];
                if (entry.Callback is not null)
                {
                    if (from < entry.Time && entry.Time <= target)
                    {
                        Raise(entry.Callback, TweenCallback.SequenceCallback);
                    }
                    continue;
                }
                Tween child = entry.Tween!;
                double end = entry.Time + Length(child);
                if (target >= entry.Time && child.IsActive && (from < end || !child.IsComplete))
                {
                    MoveChild(child, Math.Min(target - entry.Time, end - entry.Time));
                }
            }
            return;
        }
        for (int i = _entries.Count - 1; i >= 0 && IsActive; i--)
        {
            Entry entry = _entries[i];
            if (entry.Tween is { } child && child.HasStarted && from > entry.Time)
            {
                MoveChild(child, Math.Max(0, target - entry.Time));
            }
        }
    }

    private static void MoveChild(Tween child, double elapsed)
    {
        if (child.Target is not null && !EngineObject.IsAlive(child.Target))
        {
            child.Kill();
            return;
        }
        child.MoveTo(elapsed, forceComplete: false);
    }

    // A child's place on the timeline: its delay and its loops; endless loops count once, since a
    // sequence must end.
    private static float Length(Tween tween) =>
        tween.Delay + tween.Duration * (tween.Loops < 0 ? 1 : tween.Loops);

    private void Add(float at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckOpen();
        CheckTime(at);
        if (!CanAdd(tween))
        {
            throw new InvalidOperationException(TweenMessages.TweenInSequence);
        }
        tween.Parent = this;
        Engine.NoteEnded();
        _entries.Add(new Entry(at, tween, null));
        Duration = Math.Max(Duration, at + Length(tween));
    }

    private void AddCallback(float at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckOpen();
        CheckTime(at);
        _entries.Add(new Entry(at, null, callback));
        Duration = Math.Max(Duration, at);
    }

    private void CheckOpen()
    {
        if (!IsOpen)
        {
            throw new InvalidOperationException(TweenMessages.SequenceStarted);
        }
    }

    private static void CheckTime(float time)
    {
        if (!(time >= 0f) || float.IsInfinity(time))
        {
            throw new ArgumentOutOfRangeException(nameof(time), time, TweenMessages.NegativeDelay);
        }
    }

    private readonly record struct Entry(float Time, Tween? Tween, Action? Callback);
}
