using System.Numerics;
using VornEngine.SceneGraph;
using VornEngine.Tweening;
using VornEngine.Values;
using EngineTween = VornEngine.Tweening.Tween;

namespace VornFramework;

/// <summary>
/// A design-time preview of a normalized motion in two dimensions: setting <see cref="play"/> runs
/// it once from its settings, <see cref="reset"/> puts the object back at the start. When it is
/// destroyed its settings are copied back into <see cref="_prefabScript"/>, so what was tuned on a
/// copy reaches the template.
/// </summary>
public sealed class NormalizedTweenerEditor : Component
{
    /// <summary>What the preview moves.</summary>
    public enum TweenType
    {
        AnchoredPos = 0,
        LocalPostion = 1,
        Postion = 2,
    }

    private static readonly IVornLogger s_logger = VornLogger.GetLogger<NormalizedTweenerEditor>().WithPrefixVornTag();

    public TweenType tweenType;
    public Curve? curveX;
    public Curve? curveY;
    public Vector2 startValue;
    public Vector2 endValue;
    public float duration = 0.5f;
    public float delay;
    public bool play;
    public bool reset;

    [Serialized]
    private NormalizedTweenerEditor? _prefabScript;

    private Vector3 _currentValue;
    private EngineTween? _tween;

    /// <summary>The editor whose settings this one's are copied into when this one is destroyed.</summary>
    public void SetPrefabScript(NormalizedTweenerEditor? prefabScript) => _prefabScript = prefabScript;

    /// <summary>Shows the motion at the normalized time <paramref name="time"/>.</summary>
    public void SetNormalizedTime(float time)
    {
        _currentValue = new Vector3(
            startValue.X + (endValue.X - startValue.X) * (curveX?.Evaluate(time) ?? time),
            startValue.Y + (endValue.Y - startValue.Y) * (curveY?.Evaluate(time) ?? time),
            0f);
        Apply(_currentValue);
    }

    protected override void OnFrame()
    {
        if (play)
        {
            play = false;
            Play();
        }
        if (reset)
        {
            reset = false;
            Apply(new Vector3(startValue, 0f));
        }
    }

    protected override void OnDestroyed()
    {
        _tween?.Kill();
        _tween = null;
        if (EngineObject.IsAlive(_prefabScript))
        {
            NormalizedTweenerEditor prefab = _prefabScript!;
            prefab.tweenType = tweenType;
            prefab.curveX = curveX;
            prefab.curveY = curveY;
            prefab.startValue = startValue;
            prefab.endValue = endValue;
            prefab.duration = duration;
            prefab.delay = delay;
        }
    }

    private void Play()
    {
        if (!(duration >= 0f) || !float.IsFinite(duration))
        {
            s_logger.Error(TweenFacadeMessages.BadDuration(nameof(NormalizedTweenerEditor), duration));
            return;
        }
        _tween?.Kill();
        Tweener<float> tween = TweenEngine.Current.To(static () => 0f, SetNormalizedTime, 1f, duration);
        tween.Ease = Ease.Linear;
        tween.Target = this;
        if (delay > 0f && float.IsFinite(delay))
        {
            tween.Delay = delay;
        }
        _tween = tween;
    }

    private void Apply(Vector3 value) => TweenPlacement.Set(Transform, tweenType switch
    {
        TweenType.Postion => Placement.Position,
        TweenType.LocalPostion => Placement.LocalPosition,
        _ => Placement.AnchoredPosition,
    }, value);
}
