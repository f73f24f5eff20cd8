namespace VornEngine.Tweening;

/// <summary>How a tween's next loop begins.</summary>
public enum LoopType
{
    /// <summary>Every loop runs from the start value to the end value.</summary>
    Restart = 0,

    /// <summary>Loops alternate forwards and backwards, the ease mirrored on the way back.</summary>
    Yoyo = 1,

    /// <summary>Each loop continues from where the last ended, by the same change.</summary>
    Incremental = 2,
}
