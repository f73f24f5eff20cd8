namespace VornEngine.Tweening;

/// <summary>How a rotation tween reaches its Euler angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the target orientation, each angle turning at most 180 degrees.</summary>
    Fast = 0,

    /// <summary>Straight from the current Euler angles to the given ones, so 720 turns twice.</summary>
    FastBeyond360 = 1,

    /// <summary>Adds the angles as a turn about the world axes.</summary>
    WorldAxisAdd = 2,

    /// <summary>Adds the angles as a turn about the object's own axes.</summary>
    LocalAxisAdd = 3,
}
