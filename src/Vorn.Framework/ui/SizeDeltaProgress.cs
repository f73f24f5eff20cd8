using System.Numerics;
using VornEngine.Lua;
using VornEngine.SceneGraph;
using VornEngine.Tweening;

namespace VornFramework;

/// <summary>
/// A progress bar that shows a value from 0 to 1 by the width (or height) of a rectangle, from
/// <c>_minSize</c> just above 0 to <c>_maxSize</c> at 1 (0 itself is no size at all), and moves to a
/// new value on the tween engine, taking longer the further it goes. Changes too small to see
/// (below <c>_minAnimSize</c>) jump at once.
/// </summary>
/// <remarks>
/// A bar whose two sizes are equal has no range to move through: it takes its end state at once.
/// A completion callback is always released: after it ran, when no target can show the value, and
/// when its animation is cut short by the next value.
/// </remarks>
public sealed class SizeDeltaProgress : Component
{
    /// <summary>Which side of the rectangle shows the value.</summary>
    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    [Serialized] private Axis _axis;
    [Serialized] private RectTransform? _target;
    [Serialized] private float _minSize;
    [Serialized] private float _maxSize;
    [Serialized] private float _minDuration = 0.1f;
    [Serialized] private float _maxDuration = 1f;
    [Serialized] private float _minAnimSize = 2f;
    [Serialized] private float _destValue;
    private VornEngine.Tweening.Tween? _tween;
    private LuaFunction? _pending;

    /// <summary>The size at a value of 1; negative or non-finite sizes are taken as 0.</summary>
    public float maxSize
    {
        get => _maxSize;
        set => _maxSize = Size(value);
    }

    /// <summary>The rectangle whose size shows the value; without one the bar shows nothing and moves nothing.</summary>
    public RectTransform? target
    {
        get => _target;
        set => _target = value;
    }

    /// <summary>Which side of the target shows the value.</summary>
    public Axis Direction
    {
        get => _axis;
        set => _axis = value;
    }

    /// <summary>The value the target's size shows now, between 0 and 1; 0 without a target or a range.</summary>
    public float GetValue()
    {
        if (!EngineObject.IsAlive(_target))
        {
            return 0;
        }
        float range = _maxSize - _minSize;
        if (range == 0)
        {
            return Along(_target!.SizeDelta) > 0 ? _destValue : 0;
        }
        return Math.Clamp((Along(_target!.SizeDelta) - _minSize) / range, 0f, 1f);
    }

    /// <summary>The value last asked for, which the bar shows once its animation ends.</summary>
    public float GetDestValue() => _destValue;

    public float SetValue(float value) => SetValue(value, true, null);

    public float SetValue(float value, bool playAnim) => SetValue(value, playAnim, null);

    public float SetValue(float value, LuaFunction? callback) => SetValue(value, true, callback);

    /// <summary>Shows <paramref name="value"/>; returns the animation's seconds, 0 when the size was set at once.</summary>
    public float SetValue(float value, bool playAnim, LuaFunction? callback)
    {
        if (!EngineObject.IsAlive(_target))
        {
            LuaFunctionHelper.Dispose(callback);
            return 0;
        }
        KillTween();
        float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        float current = GetValue();
        _destValue = v;
        float range = _maxSize - _minSize;
        float size = v == 0 ? 0 : _minSize + range * v;
        RectTransform rect = _target!;
        float distance = MathF.Abs(current - v);
        if (playAnim && range != 0 && _minAnimSize <= distance * MathF.Abs(range))
        {
            float duration = _minDuration + (_maxDuration - _minDuration) * distance;
            duration = float.IsFinite(duration) ? MathF.Max(0, duration) : 0;
            Vector2 end = With(rect.SizeDelta, size);
            Tweener<Vector2> tween = TweenEngine.Current.To(() => rect.SizeDelta, s => rect.SizeDelta = s, end, duration);
            tween.Target = rect;
            _pending = callback;
            tween.OnComplete = Completed;
            tween.OnKill = ReleasePending;
            _tween = tween;
            return duration;
        }
        rect.SizeDelta = With(rect.SizeDelta, size);
        if (callback is not null)
        {
            try
            {
                callback.Call();
            }
            finally
            {
                LuaFunctionHelper.Dispose(callback);
            }
        }
        return 0;
    }

    protected override void OnCreate()
    {
        // Settings come from content: sizes that cannot be shown are taken as none.
        _minSize = Size(_minSize);
        _maxSize = Size(_maxSize);
        SetValue(_destValue, false, null);
    }

    protected override void OnDestroyed() => KillTween();

    private void Completed()
    {
        LuaFunction? callback = _pending;
        _pending = null;
        _tween = null;
        if (callback is null)
        {
            return;
        }
        try
        {
            callback.Call();
        }
        finally
        {
            LuaFunctionHelper.Dispose(callback);
        }
    }

    private void ReleasePending()
    {
        LuaFunctionHelper.Dispose(_pending);
        _pending = null;
        _tween = null;
    }

    private void KillTween()
    {
        // Killed without completing: the animation stops where it is and its callback is released unheard.
        VornEngine.Tweening.Tween? running = _tween;
        _tween = null;
        running?.Kill();
        ReleasePending();
    }

    private float Along(Vector2 size) => _axis == Axis.Vertical ? size.Y : size.X;

    private Vector2 With(Vector2 size, float along) => _axis == Axis.Vertical ? size with { Y = along } : size with { X = along };

    private static float Size(float value) => float.IsFinite(value) ? MathF.Max(0, value) : 0;
}
