using System.Numerics;
using VornEngine.Values;

namespace VornEngine.Tweening;

// The value kinds the engine tweens; each says how to blend, step and round its values.

internal sealed class FloatTweener(TweenEngine engine, Func<float> getter, Action<float> setter, float end, float duration)
    : Tweener<float>(engine, getter, setter, end, duration)
{
    private protected override float Interpolate(float from, float to, float t) => from + (to - from) * t;

    private protected override float Offset(float value, float from, float to, int times) => value + (to - from) * times;

    private protected override float Round(float value) => MathF.Round(value);
}

internal sealed class DoubleTweener(TweenEngine engine, Func<double> getter, Action<double> setter, double end, float duration)
    : Tweener<double>(engine, getter, setter, end, duration)
{
    private protected override double Interpolate(double from, double to, float t) => from + (to - from) * t;

    private protected override double Offset(double value, double from, double to, int times) => value + (to - from) * times;

    private protected override double Round(double value) => Math.Round(value);
}

internal sealed class Vector2Tweener(TweenEngine engine, Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
    : Tweener<Vector2>(engine, getter, setter, end, duration)
{
    private protected override Vector2 Interpolate(Vector2 from, Vector2 to, float t) => from + (to - from) * t;

    private protected override Vector2 Offset(Vector2 value, Vector2 from, Vector2 to, int times) => value + (to - from) * times;

    private protected override Vector2 Round(Vector2 value) => new(MathF.Round(value.X), MathF.Round(value.Y));
}

internal sealed class Vector3Tweener(TweenEngine engine, Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    : Tweener<Vector3>(engine, getter, setter, end, duration)
{
    private protected override Vector3 Interpolate(Vector3 from, Vector3 to, float t) => from + (to - from) * t;

    private protected override Vector3 Offset(Vector3 value, Vector3 from, Vector3 to, int times) => value + (to - from) * times;

    private protected override Vector3 Round(Vector3 value) => new(MathF.Round(value.X), MathF.Round(value.Y), MathF.Round(value.Z));
}

internal sealed class Vector4Tweener(TweenEngine engine, Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration)
    : Tweener<Vector4>(engine, getter, setter, end, duration)
{
    private protected override Vector4 Interpolate(Vector4 from, Vector4 to, float t) => from + (to - from) * t;

    private protected override Vector4 Offset(Vector4 value, Vector4 from, Vector4 to, int times) => value + (to - from) * times;

    private protected override Vector4 Round(Vector4 value) =>
        new(MathF.Round(value.X), MathF.Round(value.Y), MathF.Round(value.Z), MathF.Round(value.W));
}

internal sealed class ColorTweener(TweenEngine engine, Func<Color> getter, Action<Color> setter, Color end, float duration)
    : Tweener<Color>(engine, getter, setter, end, duration)
{
    private protected override Color Interpolate(Color from, Color to, float t) => Color.LerpUnclamped(from, to, t);

    private protected override Color Offset(Color value, Color from, Color to, int times) => value + (to - from) * times;
}

/// <summary>
/// A text that types itself towards its end value: the first characters of the end value replace
/// those of the start, rich-text tags counting as no characters and kept whole, so markup is never
/// cut in half. The text is rebuilt only when the count of shown characters changes.
/// </summary>
internal sealed class TextTweener(TweenEngine engine, Func<string> getter, Action<string> setter, string end, float duration)
    : Tweener<string>(engine, getter, setter, end, duration)
{
    private int _shown = -1;
    private string _lastFrom = "";
    private string _lastTo = "";
    private string _text = "";

    private protected override string Interpolate(string from, string to, float t)
    {
        from ??= "";
        to ??= "";
        int visible = RichTextReveal.VisibleLength(to);
        int shown = (int)MathF.Round(Math.Clamp(t, 0f, 1f) * visible);
        if (shown != _shown || !ReferenceEquals(from, _lastFrom) || !ReferenceEquals(to, _lastTo))
        {
            _shown = shown;
            _lastFrom = from;
            _lastTo = to;
            _text = RichTextReveal.Blend(from, to, shown, t >= 1f);
        }
        return _text;
    }

    private protected override string Offset(string value, string from, string to, int times) => value;
}
