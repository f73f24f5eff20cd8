namespace VornEngine.Animation;

/// <summary>
/// A value over time through keyframes sorted by time: straight lines between neighbours, the
/// first value before the first key and the last after the last.
/// </summary>
public sealed class KeyframeCurve
{
    private readonly Keyframe[] _keys;

    public KeyframeCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0)
        {
            throw new ArgumentException("a curve needs at least one keyframe", nameof(keys));
        }
        _keys = [.. keys.OrderBy(k => k.Time)];
    }

    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>The time of the last key: how long the curve runs.</summary>
    public float Length => _keys[^1].Time;

    public float Evaluate(float time)
    {
        if (!(time > _keys[0].Time))
        {
            return _keys[0].Value;
        }
        for (int i = 1; i < _keys.Length; i++)
        {
            Keyframe next = _keys[i];
            if (time <= next.Time)
            {
                Keyframe previous = _keys[i - 1];
                float span = next.Time - previous.Time;
                return span > 0 ? previous.Value + (next.Value - previous.Value) * ((time - previous.Time) / span) : next.Value;
            }
        }
        return _keys[^1].Value;
    }
}
