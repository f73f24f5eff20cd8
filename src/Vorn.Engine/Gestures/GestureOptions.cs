namespace VornEngine.Gestures;

/// <summary>
/// What counts as a tap, a hold and a swipe. Distances are in inches, so that a gesture feels the same
/// on a phone and a tablet; <see cref="TouchGestures"/> turns them into pixels by the screen's density.
/// </summary>
public sealed record GestureOptions
{
    /// <summary>Longest press, in seconds, that still counts as a tap.</summary>
    public float TapSeconds { get; init; } = 0.3f;

    /// <summary>Seconds a finger must stay in place before it counts as held.</summary>
    public float HoldSeconds { get; init; } = 0.5f;

    /// <summary>How far a finger may wander, in inches, and still be a tap or a hold.</summary>
    public float MoveToleranceInches { get; init; } = 0.1f;

    /// <summary>The shortest stroke, in inches, that counts as a swipe.</summary>
    public float SwipeMinInches { get; init; } = 0.25f;

    /// <summary>The longest time, in seconds, a stroke may take and still count as a swipe.</summary>
    public float SwipeMaxSeconds { get; init; } = 0.5f;

    /// <summary>The density used when the screen reports none.</summary>
    public float FallbackDpi { get; init; } = 160f;
}
