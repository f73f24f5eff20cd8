using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornEngine.Animation;

/// <summary>
/// Curves for properties of an object and the objects below it (named by a path of child names
/// joined with "/", "" for the animator's own object), and events at times. Its length is its
/// latest key or event, unless set. The curves are the engine's own, shared with tweens.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<(string Path, AnimatedProperty Property, Curve Curve)> _curves = [];
    private readonly List<AnimationEvent> _events = [];
    private float? _length;

    public AnimationClip(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    /// <summary>Whether playback wraps round at the end instead of holding the last pose.</summary>
    public bool Loop { get; set; }

    public float Length
    {
        get => _length ?? Math.Max(_curves.Count == 0 ? 0f : _curves.Max(c => c.Curve.Keys.Count == 0 ? 0f : c.Curve.Keys[^1].Time), _events.Count == 0 ? 0f : _events.Max(e => e.Time));
        set => _length = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "a clip's length is 0 or more seconds");
    }

    internal IReadOnlyList<(string Path, AnimatedProperty Property, Curve Curve)> Curves => _curves;

    /// <summary>The events, sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public void SetCurve(string path, AnimatedProperty property, Curve curve)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(curve);
        _curves.RemoveAll(c => c.Path == path && c.Property == property);
        _curves.Add((path, property, curve));
    }

    public void AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent.FunctionName);
        int at = _events.FindLastIndex(e => e.Time <= animationEvent.Time) + 1;
        _events.Insert(at, animationEvent);
    }
}
