using System.Numerics;
using VornEngine.Lua;
using VornEngine.SceneGraph;
using VornEngine.Tweening;
using VornEngine.Values;
using EngineTween = VornEngine.Tweening.Tween;

namespace VornFramework;

/// <summary>
/// Moves or turns the object it sits on from a start to an end value with one curve per axis, so
/// that each axis can be shaped on its own, driven by one linear tween of t from 0 to 1. One motion
/// at a time: a new one ends the running one without completing it.
/// </summary>
public sealed class NormalizedTweener : Component
{
    /// <summary>What the motion changes.</summary>
    public enum TweenType
    {
        AnchoredPos = 0,
        LocalPostion = 1,
        Postion = 2,
        Rotation = 3,
    }

    private static readonly IVornLogger s_logger = VornLogger.GetLogger<NormalizedTweener>().WithPrefixVornTag();

    [Serialized]
    private TweenType _tweenType;

    private Placement Where => _tweenType switch
    {
        TweenType.Rotation => Placement.LocalEulerAngles,
        TweenType.Postion => Placement.Position,
        TweenType.LocalPostion => Placement.LocalPosition,
        _ => Placement.AnchoredPosition,
    };

    [Serialized]
    private Curve? _curveX;

    [Serialized]
    private Curve? _curveY;

    [Serialized]
    private Curve? _curveZ;

    private Vector3 _startValue;
    private Vector3 _endValue;
    private Vector3 _currentValue;
    private LuaFunction? _onComplete;
    private Action? _onEndCS;
    private EngineTween? _tween;

    /// <summary>The settings a template or a C# caller gives: the kind and the three curves (a missing curve is linear).</summary>
    public void Configure(TweenType type, Curve? curveX, Curve? curveY, Curve? curveZ)
    {
        _tweenType = type;
        _curveX = curveX;
        _curveY = curveY;
        _curveZ = curveZ;
    }

    public Tweener To(Vector3 endValue, float duration) => To(endValue, duration, 0f);

    /// <summary>From where the object is now to <paramref name="endValue"/>.</summary>
    public Tweener To(Vector3 endValue, float duration, float delay)
    {
        _startValue = GetValue();
        _endValue = endValue;
        return Tween(duration, delay);
    }

    public Tweener By(Vector3 startValue, float duration) => By(startValue, duration, 0f);

    /// <summary>From <paramref name="startValue"/> back to where the object is now: it jumps there at the first step.</summary>
    public Tweener By(Vector3 startValue, float duration, float delay)
    {
        _startValue = startValue;
        _endValue = GetValue();
        return Tween(duration, delay);
    }

    public void Kill() => Kill(false);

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

    /// <summary>A C# action called at the end of every motion; it stays set.</summary>
    public void OnCompleteCS(Action? onEnd) => _onEndCS = onEnd;

    internal Tweener Tween(float duration, float delay)
    {
        _tween?.Kill();
        _tween = null;
        if (!(duration >= 0f) || !float.IsFinite(duration) || !Finite(_startValue) || !Finite(_endValue))
        {
            s_logger.Error(TweenFacadeMessages.BadDuration(nameof(NormalizedTweener) + ".To", duration));
            return new Tweener();
        }
        Tweener<float> tween = TweenEngine.Current.To(static () => 0f, SetNormalizedTime, 1f, duration);
        tween.Ease = Ease.Linear;
        tween.Target = this;
        tween.Name = $"NormalizedTweener({GameObject.Name})";
        if (delay > 0f && float.IsFinite(delay))
        {
            tween.Delay = delay;
        }
        tween.OnComplete = Completed;
        _tween = tween;
        return new Tweener(tween);
    }

    /// <summary>Each axis at its curve's blend of the way from start to end, unclamped, so curves may overshoot.</summary>
    internal void SetNormalizedTime(float time)
    {
        _currentValue = new Vector3(
            _startValue.X + (_endValue.X - _startValue.X) * Blend(_curveX, time),
            _startValue.Y + (_endValue.Y - _startValue.Y) * Blend(_curveY, time),
            _startValue.Z + (_endValue.Z - _startValue.Z) * Blend(_curveZ, time));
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

    private static float Blend(Curve? curve, float time) => curve?.Evaluate(time) ?? time;

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // The script function leaves its field before it runs: one that sets the next completion keeps
    // it, and the function that ran is released although it was running.
    private void Completed()
    {
        _tween = null;
        LuaFunction? onComplete = _onComplete;
        _onComplete = null;
        try
        {
            _onEndCS?.Invoke();
        }
        finally
        {
            LuaFunctionHelper.Call(onComplete);
            onComplete?.Dispose();
        }
    }
}
