/*
 * Playback state lives in one small record per layer: Play copies a state's clip and speed into it
 * with a start time, and Update moves that time on, poses the clip, then fires the events in
 * between. The engine's frame call drives Update with scaled game time, and the first-frame call
 * starts the default state if the first layer has no clip. States must be added before they are
 * played. Layers are handled in index order, so where two animate the same property the later one
 * wins.
 */
using System.Numerics;
using VornEngine.App;
using VornEngine.Logging;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornEngine.Animation;

/// <summary>
/// Plays named states, each a keyframed clip, on its object and the objects below it: every frame
/// it advances the current state of each layer by the game's frame time times <see cref="Speed"/>,
/// poses the animated properties and calls the events the time passed over, by name, on the
/// components of its own object. <see cref="Update"/> advances by hand; an advance of zero applies
/// the pose of the time just set.
/// </summary>
public sealed class Animator : Component
{
    // A script that plays a looping clip of a millisecond and pauses the game for an hour must
    // not get an hour of events in one frame.
    private const int MaxCyclesPerAdvance = 64;

    /// <summary>
    /// Play copies the entry into the layer, so replacing a state under the same name leaves a
    /// layer already playing it on the old clip and speed until the next Play.
    /// </summary>
    private readonly Dictionary<string, (AnimationClip Clip, float Speed)> _states = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds at least one layer at all times; OnFirstFrame and Play index the first without
    /// checking.
    /// </summary>
    private Layer[] _layers = [new()];

    /// <summary>The state played before the first frame when nothing was played yet.</summary>
    public string? DefaultState { get; set; }

    /// <summary>
    /// Multiplied with the state's own speed, so -1 here and 2 on the state run the clip backwards
    /// at double rate. Backward movement poses but fires no events.
    /// </summary>
    public float Speed { get; set; } = 1f;

    public int LayerCount
    {
        get => _layers.Length;
        set
        {
            int count = Math.Max(1, value);
            Layer[] layers = new Layer[count];
            for (int i = 0; i < count; i++)
            {
                // Layers that remain keep their playback position. Shrinking drops the rest, and
                // growing again gives empty ones.
                layers[i] = i < _layers.Length ? _layers[i] : new Layer();
            }
            _layers = layers;
        }
    }

    public void AddState(string name, AnimationClip clip, float speed = 1f)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(clip);
        _states[name] = (clip, speed);
    }

    public bool HasState(string name) => name is not null && _states.ContainsKey(name);

    /// <summary>
    /// Switches <paramref name="layer"/> (−1: the first) to the state <paramref name="stateName"/> at
    /// <paramref name="normalizedTime"/> of its clip (the start when not given). An unknown state
    /// or layer changes nothing and is logged.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        int index = layer < 0 ? 0 : layer;
        if (index >= _layers.Length)
        {
            EngineLog.Warning($"animator \"{Name}\" has layers 0 to {_layers.Length - 1}, not {layer}");
            return;
        }
        if (stateName is null || !_states.TryGetValue(stateName, out (AnimationClip Clip, float Speed) state))
        {
            EngineLog.Warning($"animator \"{Name}\" has no state \"{stateName}\"");
            return;
        }
        // The default argument is negative infinity, so anything not finite means the start.
        float normalized = float.IsFinite(normalizedTime) ? normalizedTime : 0f;
        Layer target = _layers[index];
        target.State = stateName;
        target.Clip = state.Clip;
        target.StateSpeed = state.Speed;
        // Normalized 0.5 of a 2 second clip starts at 1 second; 2.25 starts at 4.5, which a
        // looping clip poses as 0.5 in its third cycle.
        target.Time = normalized * state.Clip.Length;
        target.JustStarted = true;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        // A negative index turns into a huge unsigned number, so one comparison rejects both ends.
        if ((uint)layer >= (uint)_layers.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), $"the animator has layers 0 to {_layers.Length - 1}, not {layer}");
        }
        Layer current = _layers[layer];
        if (current.Clip is null)
        {
            return new AnimatorStateInfo("", 0f, 0f);
        }
        float length = current.Clip.Length;
        return new AnimatorStateInfo(current.State!, length, length > 0 ? current.Time / length : 0f);
    }

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds (times the speeds), poses and calls the events passed.</summary>
    public void Update(float deltaTime)
    {
        // A delta that is not finite counts as zero, which still poses and keeps the stored time
        // usable.
        float delta = float.IsFinite(deltaTime) ? deltaTime : 0f;
        foreach (Layer layer in _layers)
        {
            if (layer.Clip is not { } clip || !EngineObject.IsAlive(clip))
            {
                continue;
            }
            float from = layer.Time;
            float to = from + delta * Speed * layer.StateSpeed;
            float length = clip.Length;
            if (!clip.Loop)
            {
                // Once held at the end, from and to are equal, so an event on the last moment
                // fires once and not on every later frame.
                to = Math.Clamp(to, 0f, length);
            }
            // The layer is brought up to date before any event fires, because an event's method
            // may call Play on this animator; writing the time afterwards would overwrite the new
            // start.
            bool inclusive = layer.JustStarted;
            layer.JustStarted = false;
            layer.Time = to;
            // The stored time of a looping clip keeps growing so that completed cycles can be
            // counted; only the pose uses the wrapped time.
            Pose(clip, clip.Loop && length > 0 ? Wrap(to, length) : to);
            if (to >= from)
            {
                FireEvents(clip, from, to, inclusive);
            }
        }
    }

    protected internal override void OnFirstFrame()
    {
        if (DefaultState is not null && _layers[0].Clip is null)
        {
            Play(DefaultState);
        }
    }

    protected internal override void OnFrame() => Update(GameTime.DeltaTime);

    private static float Wrap(float time, float length)
    {
        float wrapped = time % length;
        // The remainder keeps the sign of the time: -0.5 in a 2 second clip gives -0.5, then 1.5.
        return wrapped < 0 ? wrapped + length : wrapped;
    }

    /// <summary>
    /// The range excludes from and includes to, so consecutive advances never fire the same moment
    /// twice. The first advance after Play is inclusive, or an event exactly at the start time
    /// would be missed.
    /// </summary>
    private void FireEvents(AnimationClip clip, float from, float to, bool inclusive)
    {
        IReadOnlyList<AnimationEvent> events = clip.Events;
        if (events.Count == 0)
        {
            return;
        }
        float length = clip.Length;
        if (!clip.Loop || length <= 0)
        {
            foreach (AnimationEvent e in events)
            {
                if ((e.Time > from || (inclusive && e.Time == from)) && e.Time <= to)
                {
                    Fire(e);
                }
            }
            return;
        }
        // Begins with the cycle that contains from. With length 2, going from 1.9 to 2.1 checks
        // cycle 0 and then cycle 1, where an event at 0 falls at 2 and fires. Past the cycle limit
        // the remaining events are dropped, though the layer's time has moved the full distance.
        float cycle = MathF.Floor(from / length);
        for (int n = 0; n < MaxCyclesPerAdvance && cycle * length <= to; n++, cycle++)
        {
            foreach (AnimationEvent e in events)
            {
                float at = cycle * length + e.Time;
                if ((at > from || (inclusive && at == from)) && at <= to)
                {
                    Fire(e);
                }
            }
        }
    }

    private void Fire(AnimationEvent e)
    {
        if (GameObject.CallOnComponents(e.FunctionName, e.Parameter) == 0)
        {
            EngineLog.Warning($"animation event \"{e.FunctionName}\" of animator \"{Name}\" has no receiver");
        }
    }

    private void Pose(AnimationClip clip, float time)
    {
        foreach ((string path, AnimatedProperty property, Curve curve) in clip.Curves)
        {
            // A path that leads to no object is skipped silently, and the other curves still
            // apply.
            if (Find(path) is { } transform)
            {
                Apply(transform, property, curve.Evaluate(time));
            }
        }
    }

    /// <summary>
    /// Walks the children by name on each pose, so renamed or moved objects are picked up at the
    /// next one. Among siblings with the same name the first is used.
    /// </summary>
    private Transform? Find(string path)
    {
        Transform? current = Transform;
        if (path.Length == 0)
        {
            return current;
        }
        foreach (string name in path.Split('/'))
        {
            Transform? next = null;
            foreach (Transform child in current.Children)
            {
                if (child.GameObject.Name == name)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    private static void Apply(Transform transform, AnimatedProperty property, float value)
    {
        switch (property)
        {
            case AnimatedProperty.LocalPositionX:
                transform.LocalPosition = transform.LocalPosition with { X = value };
                break;
            case AnimatedProperty.LocalPositionY:
                transform.LocalPosition = transform.LocalPosition with { Y = value };
                break;
            case AnimatedProperty.LocalPositionZ:
                transform.LocalPosition = transform.LocalPosition with { Z = value };
                break;
            case AnimatedProperty.LocalScaleX:
                transform.LocalScale = transform.LocalScale with { X = value };
                break;
            case AnimatedProperty.LocalScaleY:
                transform.LocalScale = transform.LocalScale with { Y = value };
                break;
            case AnimatedProperty.LocalScaleZ:
                transform.LocalScale = transform.LocalScale with { Z = value };
                break;
            case AnimatedProperty.LocalRotationZ:
                // Replaces the whole rotation, so any turn about x or y is lost, unlike the
                // position and scale cases, which keep the other axes.
                transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
                break;
            // On an object without a RectTransform the guard fails and the value goes to the
            // default case, where a component may take it.
            case AnimatedProperty.AnchoredPositionX when transform is RectTransform rect:
                rect.AnchoredPosition = rect.AnchoredPosition with { X = value };
                break;
            case AnimatedProperty.AnchoredPositionY when transform is RectTransform rect:
                rect.AnchoredPosition = rect.AnchoredPosition with { Y = value };
                break;
            default:
                foreach (Component component in transform.GameObject.Components)
                {
                    // The first component that accepts the value ends the search; if none does,
                    // the value is ignored.
                    if (component is IAnimatable animatable && animatable.SetAnimated(property, value))
                    {
                        break;
                    }
                }
                break;
        }
    }

    /// <summary>
    /// State is set whenever Clip is, which GetCurrentAnimatorStateInfo relies on; both are null
    /// until the first Play.
    /// </summary>
    private sealed class Layer
    {
        public string? State { get; set; }

        public AnimationClip? Clip { get; set; }

        public float StateSpeed { get; set; } = 1f;

        public float Time { get; set; }

        public bool JustStarted { get; set; }
    }
}
