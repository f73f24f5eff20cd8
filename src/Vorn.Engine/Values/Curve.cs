using System.Text.Json.Serialization;

namespace VornEngine.Values;

/// <summary>
/// A curve of keys with tangents, evaluated as a cubic Hermite spline between neighbouring keys,
/// the way authored animation curves are: designers shape eases, blends and per-axis motion with it.
/// Keys are kept sorted by time; a key added at the time of another replaces it. Templates and data
/// assets store a curve as <c>{"keys": [[time, value, inTangent, outTangent], …], "preWrapMode": …,
/// "postWrapMode": …}</c> (<see cref="CurveJsonConverter"/>).
/// </summary>
[JsonConverter(typeof(CurveJsonConverter))]
public sealed class Curve
{
    private readonly List<Keyframe> _keys = [];

    public Curve()
    {
    }

    public Curve(params ReadOnlySpan<Keyframe> keys)
    {
        foreach (Keyframe key in keys)
        {
            AddKey(key);
        }
    }

    /// <summary>The keys in time order.</summary>
    public IReadOnlyList<Keyframe> Keys => _keys;

    public int Length => _keys.Count;

    public CurveWrapMode PreWrapMode { get; set; }

    public CurveWrapMode PostWrapMode { get; set; }

    /// <summary>A straight line from (t0, v0) to (t1, v1), held beyond both ends.</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new Curve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>A smooth step from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>A copy with its own keys, so changing one leaves the other as it was.</summary>
    public Curve Clone()
    {
        var copy = new Curve { PreWrapMode = PreWrapMode, PostWrapMode = PostWrapMode };
        copy._keys.AddRange(_keys);
        return copy;
    }

    /// <summary>Adds a key, keeping time order, and returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time) || float.IsNaN(key.Value))
        {
            throw new ArgumentException($"a curve key needs a finite time and a value, not ({key.Time}, {key.Value})", nameof(key));
        }
        int index = 0;
        while (index < _keys.Count && _keys[index].Time < key.Time)
        {
            index++;
        }
        if (index < _keys.Count && _keys[index].Time == key.Time)
        {
            _keys[index] = key;
        }
        else
        {
            _keys.Insert(index, key);
        }
        return index;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void RemoveKey(int index) => _keys.RemoveAt(index);

    /// <summary>The curve's value at <paramref name="time"/>; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        int count = _keys.Count;
        if (count == 0)
        {
            return 0f;
        }
        Keyframe first = _keys[0];
        Keyframe last = _keys[count - 1];
        if (count == 1 || float.IsNaN(time))
        {
            return first.Value;
        }
        float start = first.Time;
        float span = last.Time - start;
        if (time < start)
        {
            time = Wrap(time, start, span, PreWrapMode);
        }
        else if (time > last.Time)
        {
            time = Wrap(time, start, span, PostWrapMode);
        }
        if (time <= start)
        {
            return first.Value;
        }
        if (time >= last.Time)
        {
            return last.Value;
        }
        int next = 1;
        while (_keys[next].Time < time)
        {
            next++;
        }
        return Segment(_keys[next - 1], _keys[next], time);
    }

    private static float Wrap(float time, float start, float span, CurveWrapMode mode)
    {
        if (mode == CurveWrapMode.Clamp || span <= 0f || !float.IsFinite(time))
        {
            return time;
        }
        float offset = time - start;
        if (mode == CurveWrapMode.Loop)
        {
            float within = offset - span * MathF.Floor(offset / span);
            return start + within;
        }
        float doubled = offset - 2f * span * MathF.Floor(offset / (2f * span));
        return start + (doubled <= span ? doubled : 2f * span - doubled);
    }

    // Cubic Hermite between two keys: the tangents are slopes per unit of time, so they are scaled
    // by the segment's length.
    private static float Segment(Keyframe a, Keyframe b, float time)
    {
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
        {
            return a.Value;
        }
        float dt = b.Time - a.Time;
        float s = (time - a.Time) / dt;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
