namespace VornEngine.Tweening;

/// <summary>The tween engine's messages, in one place.</summary>
public static class TweenMessages
{
    /// <summary>A script or C# callback of a tween failed; the tween and every other one go on. Arguments: tween, what ran, error.</summary>
    public const string CallbackFailedFormat = "tween {0}: its {1} failed: {2}";

    public const string Setter = "setter";

    public const string CustomEase = "custom ease";

    public const string NegativeDuration = "a tween's duration must be zero or positive";

    public const string NegativeDelay = "a tween's delay must be zero or positive";

    public const string BadTimeScale = "a tween's time scale must be zero or positive";

    public const string TweenInSequence = "the tween already belongs to a sequence, is dead, or is the sequence itself";

    public const string SequenceStarted = "a sequence cannot change once it has started";

    public const string BadLoops = "loops must be -1 (endless) or at least 1";

    public static string CallbackFailed(Tween tween, string what, Exception error) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, CallbackFailedFormat, tween, what, error);
}
