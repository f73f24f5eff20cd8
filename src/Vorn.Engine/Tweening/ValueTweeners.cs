using System.Numerics;
using VornEngine.Values;

namespace VornEngine.Tweening;

/// <summary>How one kind of value blends, steps by whole changes and rounds; static, so a tweener's step calls it directly.</summary>
internal interface ITweenMath<T>
{
    /// <summary>The value at the eased fraction <paramref name="t"/>, which may leave 0..1.</summary>
    static abstract T Interpolate(T from, T to, float t);

    /// <summary><paramref name="value"/> moved by <paramref name="times"/> times the change from <paramref name="from"/> to <paramref name="to"/>, for incremental loops.</summary>
    static abstract T Offset(T value, T from, T to, int times);

    static abstract T Round(T value);
}

/// <summary>A tweener of a value kind whose arithmetic <typeparamref name="TMath"/> gives.</summary>
internal sealed class ValueTweener<T, TMath>(TweenEngine engine, Func<T> getter, Action<T> setter, T end, float duration)
    : Tweener<T>(engine, getter, setter, end, duration)
    where TMath : struct, ITweenMath<T>
{
    // The setter is called here rather than through the base's Set: this is every tween's step.
    private protected override void Apply(int loopIndex, double local)
    {
        float eased = LoopFraction(loopIndex, local);
        T value = LoopType == LoopType.Incremental && loopIndex > 0
            ? TMath.Interpolate(TMath.Offset(_start, _start, _end, loopIndex), TMath.Offset(_end, _start, _end, loopIndex), eased)
            : TMath.Interpolate(_start, _end, eased);
        if (Snapping)
        {
            value = TMath.Round(value);
        }
        try
        {
            _setter(value);
        }
        catch (Exception e)
        {
            SetterFailed(e);
        }
    }

    private protected override T Round(T value) => TMath.Round(value);
}

internal struct FloatMath : ITweenMath<float>
{
    public static float Interpolate(float from, float to, float t) => from + (to - from) * t;

    public static float Offset(float value, float from, float to, int times) => value + (to - from) * times;

    public static float Round(float value) => MathF.Round(value);
}

internal struct DoubleMath : ITweenMath<double>
{
    public static double Interpolate(double from, double to, float t) => from + (to - from) * t;

    public static double Offset(double value, double from, double to, int times) => value + (to - from) * times;

    public static double Round(double value) => Math.Round(value);
}

internal struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Interpolate(Vector2 from, Vector2 to, float t) => from + (to - from) * t;

    public static Vector2 Offset(Vector2 value, Vector2 from, Vector2 to, int times) => value + (to - from) * times;

    public static Vector2 Round(Vector2 value) => new(MathF.Round(value.X), MathF.Round(value.Y));
}

internal struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Interpolate(Vector3 from, Vector3 to, float t) => from + (to - from) * t;

    public static Vector3 Offset(Vector3 value, Vector3 from, Vector3 to, int times) => value + (to - from) * times;

    public static Vector3 Round(Vector3 value) => new(MathF.Round(value.X), MathF.Round(value.Y), MathF.Round(value.Z));
}

internal struct Vector4Math : ITweenMath<Vector4>
{
    public static Vector4 Interpolate(Vector4 from, Vector4 to, float t) => from + (to - from) * t;

    public static Vector4 Offset(Vector4 value, Vector4 from, Vector4 to, int times) => value + (to - from) * times;

    public static Vector4 Round(Vector4 value) => new(MathF.Round(value.X), MathF.Round(value.Y), MathF.Round(value.Z), MathF.Round(value.W));
}

internal struct ColorMath : ITweenMath<Color>
{
    public static Color Interpolate(Color from, Color to, float t) => Color.LerpUnclamped(from, to, t);

    public static Color Offset(Color value, Color from, Color to, int times) => value + (to - from) * times;

    // Colour channels run from 0 to 1: snapping rounds each to 0 or 1.
    public static Color Round(Color value) => new(MathF.Round(value.R), MathF.Round(value.G), MathF.Round(value.B), MathF.Round(value.A));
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

    private protected override void Apply(int loopIndex, double local) => Set(Interpolate(_start ?? "", _end ?? "", LoopFraction(loopIndex, local)));

    private protected override string Round(string value) => value;

    private string Interpolate(string from, string to, float t)
    {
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
}
