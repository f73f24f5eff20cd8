using System.Runtime.CompilerServices;
using VornEngine.Logging;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornEngine.Tweening;

/// <summary>
/// What every tween and sequence shares: its clock (delay, loops, time scale), its ease, its controls
/// and its callbacks. The engine steps live tweens once per frame; a tween inside a sequence is
/// stepped by the sequence instead. A tween that was killed is dead for good: every control does
/// nothing, so a handle kept past its tween's end is harmless.
/// </summary>
public abstract class Tween
{
    // Most loops whose step-complete callback runs in one step: an endless tween of a tiny duration
    // would otherwise call back millions of times after one long frame.
    private const int MaxStepCallbacksPerStep = 64;

    private float _delay;
    private float _timeScale = 1f;
    private double _elapsed;
    private bool _started;
    private bool _muted;

    // The loop the clock is in, as the span of elapsed time it covers: a step that stays inside it
    // takes the short way. An empty span (the end before the start) sends every step the long way;
    // anything that changes the timing empties it.
    private double _loopBegin;
    private double _loopEnd = double.NegativeInfinity;
    private int _loopIndex;
    private Ease _ease;
    private Action? _onUpdate;
    private float _duration;

    // The fraction of a loop per second: a step multiplies by it rather than divide by the duration.
    private float _perSecond;

    // What most tweens never set lives apart, so that the fields a step reads share few cache lines.
    private Extra? _extras;

    private protected Tween(TweenEngine engine, float duration)
    {
        if (!(duration >= 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, TweenMessages.NegativeDuration);
        }
        Engine = engine;
        Duration = duration;
        AutoKill = engine.DefaultAutoKill;
        IsPlaying = engine.DefaultAutoPlay;
        _ease = engine.DefaultEase;
    }

    /// <summary>The engine that made the tween.</summary>
    public TweenEngine Engine { get; }

    /// <summary>A name for log lines; the tween's kind when none is given.</summary>
    public string? Name { get; set; }

    /// <summary>Seconds of one loop.</summary>
    public float Duration
    {
        get => _duration;
        private protected set
        {
            _duration = value;
            _perSecond = value > 0f ? 1f / value : 0f;
        }
    }

    /// <summary>Seconds before the first loop starts.</summary>
    public float Delay
    {
        get => _delay;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, TweenMessages.NegativeDelay);
            }
            _delay = value;
            _loopEnd = double.NegativeInfinity;
        }
    }

    /// <summary>The number of loops; -1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    /// <summary>This tween's own speed, on top of the game's time scale.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, TweenMessages.BadTimeScale);
            }
            _timeScale = value;
        }
    }

    /// <summary>Runs on real time, unaffected by the game's time scale.</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>Kills the tween when it completes.</summary>
    public bool AutoKill { get; set; }

    /// <summary>The object the tween animates: its destruction ends the tween quietly.</summary>
    public EngineObject? Target { get; set; }

    /// <summary>The ease; setting <see cref="Ease.Unset"/> takes the engine's default.</summary>
    public Ease Ease
    {
        get => _ease;
        set => _ease = value == Ease.Unset ? Engine.DefaultEase : value;
    }

    /// <summary>When set, replaces <see cref="Ease"/>.</summary>
    public EaseFunction? CustomEase
    {
        get => _extras?.CustomEase;
        set => Extras.CustomEase = value;
    }

    /// <summary>When set (and no custom ease is), the curve's value at the loop's fraction is the eased fraction.</summary>
    public Curve? EaseCurve
    {
        get => _extras?.EaseCurve;
        set => Extras.EaseCurve = value;
    }

    /// <summary>The back eases' overshoot, and the flashes' count.</summary>
    public float Overshoot { get; set; } = Easing.DefaultOvershoot;

    /// <summary>The elastic eases' period as a fraction of the loop; 0 takes the usual one.</summary>
    public float Period { get; set; }

    public Action? OnStart
    {
        get => _extras?.OnStart;
        set => Extras.OnStart = value;
    }

    public Action? OnUpdate
    {
        get => _onUpdate;
        set => _onUpdate = value;
    }

    public Action? OnStepComplete
    {
        get => _extras?.OnStepComplete;
        set => Extras.OnStepComplete = value;
    }

    public Action? OnComplete
    {
        get => _extras?.OnComplete;
        set => Extras.OnComplete = value;
    }

    public Action? OnKill
    {
        get => _extras?.OnKill;
        set => Extras.OnKill = value;
    }

    public Action? OnPause
    {
        get => _extras?.OnPause;
        set => Extras.OnPause = value;
    }

    public Action? OnPlay
    {
        get => _extras?.OnPlay;
        set => Extras.OnPlay = value;
    }

    public Action? OnRewind
    {
        get => _extras?.OnRewind;
        set => Extras.OnRewind = value;
    }

    /// <summary>False once the tween was killed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsPlaying { get; private set; }

    public bool IsComplete { get; private set; }

    public int CompletedLoops { get; private set; }

    /// <summary>Seconds of play so far, the delay included.</summary>
    public float Elapsed => (float)_elapsed;

    /// <summary>The sequence that steps this tween, or null when the engine does.</summary>
    public Sequence? Parent { get; internal set; }

    /// <summary>True once the tween has left its delay (until a rewind).</summary>
    public bool HasStarted => _started;

    /// <summary>The length of all loops (the delay not included); infinity for endless loops.</summary>
    public float GetDuration(bool includeLoops = true)
    {
        if (!includeLoops)
        {
            return Duration;
        }
        return Loops < 0 ? float.PositiveInfinity : Duration * Loops;
    }

    /// <summary>Sets the loop count (-1 for endless) and type.</summary>
    public void SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (loops == 0 || loops < -1)
        {
            throw new ArgumentOutOfRangeException(nameof(loops), loops, TweenMessages.BadLoops);
        }
        if (!IsActive)
        {
            return;
        }
        Loops = loops;
        LoopType = type;
        _loopEnd = double.NegativeInfinity;
    }

    public void Play()
    {
        if (!IsActive || IsPlaying || IsComplete)
        {
            return;
        }
        IsPlaying = true;
        Raise(OnPlay, TweenCallback.OnPlay);
    }

    public void Pause()
    {
        if (!IsActive || !IsPlaying)
        {
            return;
        }
        IsPlaying = false;
        Raise(OnPause, TweenCallback.OnPause);
    }

    /// <summary>Back to the start, the delay included, paused.</summary>
    public void Rewind()
    {
        if (!IsActive)
        {
            return;
        }
        GoBackToStart();
        IsPlaying = false;
        Raise(OnRewind, TweenCallback.OnRewind);
    }

    /// <summary>Back to the start, the delay included and unchanged, and playing.</summary>
    public void Restart()
    {
        if (!IsActive)
        {
            return;
        }
        GoBackToStart();
        Raise(OnRewind, TweenCallback.OnRewind);
        if (IsActive)
        {
            IsPlaying = true;
        }
    }

    /// <summary>
    /// Jumps to the end of the last loop (of the current loop, for endless loops) and completes;
    /// without callbacks, nothing of the tween's own is called on the way.
    /// </summary>
    public void Complete(bool withCallbacks = true)
    {
        if (!IsActive || IsComplete)
        {
            return;
        }
        bool muted = _muted;
        _muted = !withCallbacks;
        try
        {
            double end = Loops < 0 ? Delay + (double)Duration * (CompletedLoops + 1) : Delay + (double)Duration * Loops;
            MoveTo(end, forceComplete: true);
        }
        finally
        {
            _muted = muted;
        }
    }

    /// <summary>Ends the tween for good, where it is unless <paramref name="complete"/> asks to complete it first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }
        if (complete)
        {
            Complete();
            if (!IsActive)
            {
                return;
            }
        }
        KillQuietly();
        Raise(OnKill, TweenCallback.OnKill);
    }

    public override string ToString() => Name ?? GetType().Name;

    /// <summary>The engine's step: moves the tween on by its share of the frame.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Step(float delta, float unscaledDelta)
    {
        double elapsed = _elapsed + (IgnoreTimeScale ? unscaledDelta : delta) * _timeScale;
        if (elapsed < _loopEnd && elapsed >= _loopBegin && Target is null && _onUpdate is null)
        {
            // Inside the same loop as the last step, with nothing to check or call back: nothing
            // starts, ends or loops.
            _elapsed = elapsed;
            Apply(_loopIndex, elapsed - _loopBegin);
            return;
        }
        StepSlowly(elapsed);
    }

    private void StepSlowly(double elapsed)
    {
        if (Target is not null && !EngineObject.IsAlive(Target))
        {
            Kill();
            return;
        }
        if (elapsed < _loopEnd && elapsed >= _loopBegin)
        {
            _elapsed = elapsed;
            Apply(_loopIndex, elapsed - _loopBegin);
            if (_onUpdate is not null && IsActive)
            {
                Raise(_onUpdate, TweenCallback.OnUpdate);
            }
            return;
        }
        MoveTo(elapsed, forceComplete: false);
    }

    /// <summary>Marks the tween dead without calling back; a sequence does this to its children.</summary>
    internal virtual void KillQuietly()
    {
        IsActive = false;
        IsPlaying = false;
        Engine.NoteEnded();
    }

    /// <summary>
    /// Sets the tween's clock to <paramref name="elapsed"/> seconds (delay included) and applies the
    /// state there, calling back for what was crossed: the start, finished loops, the completion.
    /// A sequence moves its children with this, backwards too.
    /// </summary>
    internal void MoveTo(double elapsed, bool forceComplete)
    {
        if (!IsActive)
        {
            return;
        }
        _elapsed = elapsed;
        if (elapsed < Delay && !_started && !forceComplete)
        {
            return;
        }
        if (!_started)
        {
            _started = true;
            Begin();
            Raise(OnStart, TweenCallback.OnStart);
            if (!IsActive)
            {
                return;
            }
        }
        double t = Math.Max(0, elapsed - Delay);
        double duration = Duration;
        bool done;
        int loopIndex;
        double local;
        int completed;
        if (duration <= 0 || (Loops >= 0 && t >= duration * Loops))
        {
            done = Loops >= 0 || forceComplete;
            completed = Loops >= 0 ? Loops : CompletedLoops + 1;
            loopIndex = completed - 1;
            local = duration;
        }
        else
        {
            double loopsDone = Math.Floor(t / duration);
            completed = loopsDone >= int.MaxValue ? int.MaxValue - 1 : (int)loopsDone;
            loopIndex = completed;
            local = t - duration * completed;
            done = forceComplete;
            if (forceComplete)
            {
                completed++;
                local = duration;
            }
        }
        if (done)
        {
            loopIndex = completed - 1;
        }
        bool wasComplete = IsComplete;
        int crossed = completed - CompletedLoops;
        CompletedLoops = completed;
        IsComplete = done;
        _loopIndex = loopIndex;
        if (done || duration <= 0 || Parent is not null)
        {
            _loopEnd = double.NegativeInfinity;
        }
        else
        {
            _loopBegin = Delay + duration * loopIndex;
            _loopEnd = _loopBegin + duration;
        }
        if (done)
        {
            IsPlaying = false;
        }
        Apply(loopIndex, local);
        if (!IsActive)
        {
            return;
        }
        Raise(OnUpdate, TweenCallback.OnUpdate);
        for (int i = 0; i < crossed && i < MaxStepCallbacksPerStep && IsActive; i++)
        {
            Raise(OnStepComplete, TweenCallback.OnStepComplete);
        }
        if (done && !wasComplete && IsActive)
        {
            Raise(OnComplete, TweenCallback.OnComplete);
            if (AutoKill && Parent is null && IsActive)
            {
                KillQuietly();
                Raise(OnKill, TweenCallback.OnKill);
            }
        }
    }

    /// <summary>The eased fraction at <paramref name="time"/> seconds of a loop, after the tween's custom ease or curve.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected float EasedFraction(double time)
    {
        if (_extras is null && _perSecond > 0f)
        {
            // The end of a loop is exactly 1, which a product with the inverse might miss by a bit.
            float p = time >= _duration ? 1f : (float)time * _perSecond;
            // The default ease and linear are most tweens' eases: tested first, ahead of the table of the rest.
            return _ease switch
            {
                Ease.OutQuad => p * (2f - p),
                Ease.Linear => p,
                _ => Easing.Evaluate(_ease, p, Overshoot, Period),
            };
        }
        return ShapedFraction((float)time, _duration);
    }

    private float ShapedFraction(float t, float duration)
    {
        if (duration <= 0f)
        {
            return 1f;
        }
        if (_extras?.CustomEase is { } custom)
        {
            try
            {
                return custom(t, duration, Overshoot, Period);
            }
            catch (Exception e)
            {
                EngineLog.Error(TweenMessages.CallbackFailed(this, TweenMessages.CustomEase, e));
                return t / duration;
            }
        }
        if (_extras?.EaseCurve is { } curve)
        {
            return curve.Evaluate(t / duration);
        }
        return Easing.Evaluate(_ease, t / duration, Overshoot, Period);
    }

    /// <summary>Calls one of the tween's callbacks; an error is logged for this tween and the step goes on.</summary>
    private protected void Raise(Action? callback, TweenCallback which)
    {
        if (callback is null || _muted)
        {
            return;
        }
        try
        {
            callback();
        }
        catch (Exception e)
        {
            EngineLog.Error(TweenMessages.CallbackFailed(this, which.ToString(), e));
        }
    }

    /// <summary>Runs when the tween first leaves its delay: a tweener reads its start value here.</summary>
    private protected abstract void Begin();

    /// <summary>Shows the state <paramref name="local"/> seconds into loop <paramref name="loopIndex"/> (0 first).</summary>
    private protected abstract void Apply(int loopIndex, double local);

    /// <summary>Puts what the tween animates back as it was at the start, for a rewind.</summary>
    private protected abstract void ShowStart();

    private void GoBackToStart()
    {
        if (_started)
        {
            ShowStart();
        }
        _elapsed = 0;
        _started = false;
        CompletedLoops = 0;
        IsComplete = false;
        _loopEnd = double.NegativeInfinity;
    }

    private Extra Extras => _extras ??= new Extra();

    /// <summary>Rewinds silently for a sequence's next loop: the start values already read are kept.</summary>
    internal void RewindForLoop()
    {
        if (!IsActive)
        {
            return;
        }
        GoBackToStart();
    }

    private sealed class Extra
    {
        public EaseFunction? CustomEase;
        public Curve? EaseCurve;
        public Action? OnStart;
        public Action? OnStepComplete;
        public Action? OnComplete;
        public Action? OnKill;
        public Action? OnPause;
        public Action? OnPlay;
        public Action? OnRewind;
    }
}
