using System.Numerics;
using VornEngine.Lua;
using VornEngine.SceneGraph;
using VornEngine.Tweening;
using EngineTween = VornEngine.Tweening.Tween;

namespace VornFramework;

/// <summary>
/// Moves the object it sits on along a Bezier curve through 3 to 6 points, driven by one linear
/// tween of t from 0 to 1; one motion at a time, and a completion function that fires once.
/// </summary>
public sealed class BezierTweener : Component
{
    /// <summary>Where the curve's points are applied.</summary>
    public enum TweenType : uint
    {
        AnchoredPos = 1,
        LocalPostion = 2,
        Postion = 3,
    }

    private static readonly IVornLogger s_logger = VornLogger.GetLogger<BezierTweener>().WithPrefixVornTag();

    [Serialized]
    private TweenType _tweenType = TweenType.AnchoredPos;

    private Placement Where => _tweenType switch
    {
        TweenType.Postion => Placement.Position,
        TweenType.LocalPostion => Placement.LocalPosition,
        _ => Placement.AnchoredPosition,
    };

    [Serialized]
    private Vector3[]? _points;

    private Vector3 _currentValue;
    private LuaFunction? _onComplete;
    private EngineTween? _tween;

    /// <summary>The kind of placement, as scripts pass it: 1 anchored position, 2 local position, 3 world position.</summary>
    public uint tweenType
    {
        get => (uint)_tweenType;
        set => _tweenType = Enum.IsDefined((TweenType)value) ? (TweenType)value : TweenType.AnchoredPos;
    }

    public Vector3[]? points
    {
        get => _points;
        set => _points = value;
    }

    public void SetPoints(Vector3[]? points) => _points = points;

    /// <summary>
    /// Starts a motion along the points over <paramref name="duration"/> seconds after
    /// <paramref name="delay"/>, ending a running one without completing it; none for a missing or
    /// wrong number of points.
    /// </summary>
    public Tweener? To(float duration, float delay)
    {
        if (_points is null || !BezierCurve.CanEvaluate(_points.Length))
        {
            s_logger.Error(TweenFacadeMessages.BezierTweenerPointsError);
            return null;
        }
        if (!(duration >= 0f) || !float.IsFinite(duration))
        {
            s_logger.Error(TweenFacadeMessages.BadDuration(nameof(BezierTweener) + ".To", duration));
            return null;
        }
        _tween?.Kill();
        Tweener<float> tween = TweenEngine.Current.To(static () => 0f, SetNormalizedTime, 1f, duration);
        tween.Ease = Ease.Linear;
        tween.Target = this;
        tween.Name = $"BezierTweener({GameObject.Name})";
        if (delay > 0f && float.IsFinite(delay))
        {
            tween.Delay = delay;
        }
        tween.OnComplete = Completed;
        _tween = tween;
        return new Tweener(tween);
    }

    public void To(Vector3[]? points, float duration, float delay)
    {
        _points = points;
        To(duration, delay);
    }

    public void Kill(bool complte) => _tween?.Kill(complte);

    /// <summary>The script function called once, when the current or next motion completes.</summary>
    public void OnComplete(LuaFunction? onComplete)
    {
        if (!ReferenceEquals(_onComplete, onComplete))
        {
            _onComplete?.Dispose();
        }
        _onComplete = onComplete;
    }

    internal void SetNormalizedTime(float time)
    {
        if (_points is { } p && BezierCurve.CanEvaluate(p.Length))
        {
            _currentValue = BezierCurve.Evaluate(p, time);
        }
        SetValue(_currentValue);
    }

    internal Vector3 GetValue() => TweenPlacement.Get(Transform, Where);

    internal void SetValue(Vector3 value) => TweenPlacement.Set(Transform, Where, value);

    protected override void OnDestroyed()
    {
        _tween?.Kill();
        _tween = null;
        _onComplete?.Dispose();
        _onComplete = null;
    }

    // The function leaves its field before it runs, so one that sets the next completion keeps it,
    // and the function that ran is released although it was running.
    private void Completed()
    {
        _tween = null;
        LuaFunction? onComplete = _onComplete;
        _onComplete = null;
        try
        {
            LuaFunctionHelper.Call(onComplete);
        }
        finally
        {
            onComplete?.Dispose();
        }
    }
}
