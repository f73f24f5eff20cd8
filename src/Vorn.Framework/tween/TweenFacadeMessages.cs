/*
 * Formats the texts of tween errors and holds no state. Those that print a number go through
 * string.Create with the invariant culture, so they read the same under different regional
 * settings; those that take only strings use plain interpolation. The allowed codes and ranges are
 * written out in the texts, not derived from the enums or checks, so a change to one needs a
 * change to the other.
 */
using System.Globalization;

namespace VornFramework;

/// <summary>The tween facade's and tweeners' messages, in one place.</summary>
public static class TweenFacadeMessages
{
    /// <summary>The Bezier path tween's error for a point count outside 3 to 6, logged on every step.</summary>
    public const string DoBezierError = "DoBezier error params :";

    /// <summary>The Bezier tweener's error for missing points or a count outside 3 to 6.</summary>
    public const string BezierTweenerPointsError = "[BezierTweener] Points can't be null, and it's length must be in the range [3, 6]";

    public static string NoObject(string operation) => $"TweenFacade.{operation}: no object to tween (it is missing or destroyed); nothing moves";

    /// <summary>
    /// The component is a readable noun chosen by the caller, such as "rect" or "scroll view", and
    /// is placed straight after "has no".
    /// </summary>
    public static string NoComponent(string operation, string objectName, string component) =>
        $"TweenFacade.{operation}: the object '{objectName}' has no {component}; nothing moves";

    /// <summary>
    /// A duration of -0.5 prints with a point even where the local decimal sign is a comma.
    /// </summary>
    public static string BadDuration(string operation, float duration) =>
        string.Create(CultureInfo.InvariantCulture, $"TweenFacade.{operation}: the duration {duration} is not zero or positive; nothing moves");

    /// <summary>
    /// Has no value to print, because CheckValue is given only a flag that says whether the value
    /// is finite.
    /// </summary>
    public static string BadValue(string operation) => $"TweenFacade.{operation}: the end value is not a number; nothing moves";

    public static string BadEase(int ease) =>
        string.Create(CultureInfo.InvariantCulture, $"SetEase: {ease} is no ease code; expected one of 0 to 35");

    public static string BadEasedValueEase(int ease) =>
        string.Create(CultureInfo.InvariantCulture, $"TweenFacade.EasedValue: {ease} is no ease code; expected one of 0 to 35");

    public static string BadLoops(int loops, int type) =>
        string.Create(CultureInfo.InvariantCulture, $"SetLoops: {loops} loops of type {type} are not allowed; expected -1 (endless) or at least 1, and type 0 (restart), 1 (yoyo) or 2 (incremental)");

    public static string BadDelay(float delay) =>
        string.Create(CultureInfo.InvariantCulture, $"SetDelay: {delay} is not zero or positive");

    public static string BadTimeScale(float scale) =>
        string.Create(CultureInfo.InvariantCulture, $"timeScale: {scale} is not zero or positive");

    public static string BadRotateMode(int mode) =>
        string.Create(CultureInfo.InvariantCulture, $"TweenFacade.DORotate: {mode} is no rotate mode; expected 0 (fast), 1 (fast beyond 360), 2 (world axis add) or 3 (local axis add); nothing moves");

    public static string BadTime(string operation, float time) =>
        string.Create(CultureInfo.InvariantCulture, $"Sequence.{operation}: the time {time} is not zero or positive");

    public static string SequenceClosed(string operation) => $"Sequence.{operation}: the sequence has started or ended; nothing is added";

    /// <summary>
    /// One text covers three causes, so the log alone does not tell which applied.
    /// </summary>
    public static string CannotJoin(string operation) =>
        $"Sequence.{operation}: the tween has ended, is in a sequence already, or holds this sequence; nothing is added";
}
