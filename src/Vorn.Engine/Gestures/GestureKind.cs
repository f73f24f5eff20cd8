namespace VornEngine.Gestures;

/// <summary>What the touch gesture engine recognised.</summary>
public enum GestureKind
{
    /// <summary>A finger touched the screen.</summary>
    FingerDown,

    /// <summary>A finger left the screen, whatever it did before.</summary>
    FingerUp,

    /// <summary>A short press that did not move.</summary>
    Tap,

    /// <summary>A quick, long enough stroke, reported when the finger leaves the screen.</summary>
    Swipe,

    /// <summary>A finger stayed down in one place long enough to count as a hold.</summary>
    HeldDown,

    /// <summary>A held finger left the screen.</summary>
    HeldUp,

    /// <summary>Two fingers moved apart or together (the wheel stands in for them on the desktop).</summary>
    Pinch,
}
