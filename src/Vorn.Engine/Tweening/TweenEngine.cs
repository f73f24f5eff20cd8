using System.Numerics;
using System.Runtime.InteropServices;
using VornEngine.Values;

namespace VornEngine.Tweening;

/// <summary>
/// The tween engine of one run: makes tweens and sequences and steps every live one once per frame
/// at the frame's tween stage, on scaled game time (a tween may ask for real time). Tweens made or
/// killed from inside a callback are safe: a new one takes its first step in the next frame, a
/// killed one is dropped after the step. A step of running tweens allocates nothing.
/// </summary>
public sealed class TweenEngine
{
    private readonly List<Tween> _live = [];
    private readonly List<Tween> _added = [];
    private bool _stepping;
    private bool _someEnded;

    /// <summary>The running engine's tween engine.</summary>
    public static TweenEngine Current => VornEngine.Engine.Current.Tweens;

    /// <summary>The ease of tweens that set none, and what <see cref="Ease.Unset"/> stands for.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>New tweens play from their first step without being told to.</summary>
    public bool DefaultAutoPlay { get; set; } = true;

    /// <summary>New tweens are killed when they complete.</summary>
    public bool DefaultAutoKill { get; set; } = true;

    /// <summary>True once <see cref="Initialize"/> ran.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Tweens the engine steps itself (children of sequences are not counted).</summary>
    public int LiveCount => _live.Count + _added.Count;

    /// <summary>Puts the defaults to the engine's own settings, once per run; later calls change nothing.</summary>
    public void Initialize()
    {
        if (IsInitialized)
        {
            return;
        }
        IsInitialized = true;
        DefaultEase = Ease.OutQuad;
        DefaultAutoPlay = true;
        DefaultAutoKill = true;
    }

    public Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Track(new ValueTweener<float, FloatMath>(this, getter, setter, end, duration));

    public Tweener<double> To(Func<double> getter, Action<double> setter, double end, float duration) =>
        Track(new ValueTweener<double, DoubleMath>(this, getter, setter, end, duration));

    public Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Track(new ValueTweener<Vector2, Vector2Math>(this, getter, setter, end, duration));

    public Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Track(new ValueTweener<Vector3, Vector3Math>(this, getter, setter, end, duration));

    public Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        Track(new ValueTweener<Vector4, Vector4Math>(this, getter, setter, end, duration));

    public Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Track(new ValueTweener<Color, ColorMath>(this, getter, setter, end, duration));

    /// <summary>A text typing itself from the getter's text towards <paramref name="end"/>, rich-text tags kept whole.</summary>
    public Tweener<string> ToText(Func<string> getter, Action<string> setter, string end, float duration) =>
        Track(new TextTweener(this, getter, setter, end, duration));

    /// <summary>A new empty sequence.</summary>
    public Sequence Sequence() => Track(new Sequence(this));

    /// <summary>The eased interpolation from <paramref name="from"/> to <paramref name="to"/> at the fraction <paramref name="t"/>.</summary>
    public float EasedValue(float from, float to, float t, Ease ease) =>
        from + (to - from) * Easing.Evaluate(ease == Ease.Unset ? DefaultEase : ease, t);

    /// <summary>Kills every live tween, calling back.</summary>
    public void KillAll()
    {
        for (int i = 0; i < _live.Count; i++)
        {
            _live[i].Kill();
        }
        for (int i = 0; i < _added.Count; i++)
        {
            _added[i].Kill();
        }
        if (!_stepping)
        {
            RemoveDead();
            _added.RemoveAll(static t => !t.IsActive);
        }
    }

    /// <summary>One frame: <paramref name="delta"/> scaled and <paramref name="unscaledDelta"/> real seconds.</summary>
    public void Step(float delta, float unscaledDelta)
    {
        if (_stepping)
        {
            return;
        }
        _stepping = true;
        try
        {
            FlushAdded();
            // The list does not change during the walk: new tweens wait in their own list and dead
            // ones leave after it.
            foreach (Tween tween in CollectionsMarshal.AsSpan(_live))
            {
                // A tween that is playing is alive: a kill stops its playing.
                if (tween.IsPlaying && tween.Parent is null)
                {
                    tween.Step(delta, unscaledDelta);
                }
            }
        }
        finally
        {
            _stepping = false;
            RemoveDead();
        }
    }

    /// <summary>A tween died or joined a sequence: the list drops it after the step.</summary>
    internal void NoteEnded() => _someEnded = true;

    private T Track<T>(T tween) where T : Tween
    {
        _added.Add(tween);
        return tween;
    }

    private void FlushAdded()
    {
        if (_added.Count == 0)
        {
            return;
        }
        foreach (Tween tween in _added)
        {
            // One that ended before its first step (killed, or taken by a sequence) never joins.
            if (tween.IsActive && tween.Parent is null)
            {
                _live.Add(tween);
            }
        }
        _added.Clear();
    }

    // Dead tweens, and tweens a sequence took over, leave the list in one pass that keeps the order.
    private void RemoveDead()
    {
        if (!_someEnded)
        {
            return;
        }
        _someEnded = false;
        int kept = 0;
        for (int i = 0; i < _live.Count; i++)
        {
            Tween tween = _live[i];
            if (tween.IsActive && tween.Parent is null)
            {
                _live[kept++] = tween;
            }
        }
        if (kept < _live.Count)
        {
            _live.RemoveRange(kept, _live.Count - kept);
        }
    }
}
