using VornEngine.Logging;

namespace VornEngine.Tweening;

/// <summary>
/// A tween of one value between a start and an end, read through a getter and written through a
/// setter. The start is read when the tween leaves its delay, unless <see cref="From"/> fixed it.
/// </summary>
public abstract class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private T _start = default!;
    private T _end;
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

    /// <summary>The value between <paramref name="from"/> and <paramref name="to"/> at the eased fraction <paramref name="t"/>, which may leave 0..1.</summary>
    private protected abstract T Interpolate(T from, T to, float t);

    /// <summary><paramref name="value"/> moved by <paramref name="times"/> times the change from <paramref name="from"/> to <paramref name="to"/>, for incremental loops.</summary>
    private protected abstract T Offset(T value, T from, T to, int times);

    /// <summary>The value rounded to whole numbers, for snapping.</summary>
    private protected virtual T Round(T value) => value;

    private protected override void Begin()
    {
        if (!_startFixed)
        {
            _start = _getter();
            _startFixed = true;
        }
    }

    private protected override void Apply(int loopIndex, double local)
    {
        bool backward = LoopType == LoopType.Yoyo && (loopIndex & 1) == 1;
        float eased = EasedFraction(backward ? Duration - local : local);
        T from = _start;
        T to = _end;
        if (LoopType == LoopType.Incremental && loopIndex > 0)
        {
            from = Offset(_start, _start, _end, loopIndex);
            to = Offset(_end, _start, _end, loopIndex);
        }
        Set(Interpolate(from, to, eased));
    }

    private protected override void ShowStart() => Set(_start);

    private void Set(T value)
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
            EngineLog.Error(TweenMessages.CallbackFailed(this, TweenMessages.Setter, e));
        }
    }
}
