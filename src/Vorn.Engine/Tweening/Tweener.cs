using VornEngine.Logging;

namespace VornEngine.Tweening;

/// <summary>
/// A tween of one value between a start and an end, read through a getter and written through a
/// setter. The start is read when the tween leaves its delay, unless <see cref="From"/> fixed it.
/// </summary>
public abstract class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private protected readonly Action<T> _setter;
    private protected T _start = default!;
    private protected T _end;
    private bool _startFixed;

    private protected Tweener(TweenEngine engine, Func<T> getter, Action<T> setter, T end, float duration)
        : base(engine, duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _end = end;
    }

    public T StartValue => _start;

    public T EndValue => _end;

    /// <summary>Rounds every value the setter gets to whole numbers.</summary>
    public bool Snapping { get; set; }

    /// <summary>
    /// Runs the tween backwards: from its end value to the value the getter reads now, which becomes
    /// the end. The target jumps to the old end value at once.
    /// </summary>
    public void From()
    {
        if (!IsActive || HasStarted)
        {
            return;
        }
        T current = _getter();
        _start = _end;
        _end = current;
        _startFixed = true;
        Set(_start);
    }

    /// <summary>Sets where the tween starts, instead of reading the getter when it begins.</summary>
    public void SetStartValue(T start)
    {
        if (!IsActive || HasStarted)
        {
            return;
        }
        _start = start;
        _startFixed = true;
    }

    /// <summary>The value rounded to whole numbers, for snapping.</summary>
    private protected abstract T Round(T value);

    private protected override void Begin()
    {
        if (!_startFixed)
        {
            _start = _getter();
            _startFixed = true;
        }
    }

    /// <summary>The eased fraction of the loop at <paramref name="local"/> seconds, mirrored on a yoyo's way back.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private protected float LoopFraction(int loopIndex, double local)
    {
        bool backward = LoopType == LoopType.Yoyo && (loopIndex & 1) == 1;
        return EasedFraction(backward ? Duration - local : local);
    }

    private protected override void ShowStart() => Set(_start);

    private protected void Set(T value)
    {
        if (Snapping)
        {
            value = Round(value);
        }
        try
        {
            _setter(value);
        }
        catch (Exception e)
        {
            SetterFailed(e);
        }
    }

    private protected void SetterFailed(Exception e) => EngineLog.Error(TweenMessages.CallbackFailed(this, TweenMessages.Setter, e));
}
