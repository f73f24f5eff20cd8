namespace VornEngine.Values;

/// <summary>What a <see cref="Curve"/> answers before its first key or after its last.</summary>
public enum CurveWrapMode
{
    /// <summary>The value of the nearest end key.</summary>
    Clamp = 0,

    /// <summary>The keys repeat, the curve starting again from its first key.</summary>
    Loop = 1,

    /// <summary>The keys repeat, every other time backwards.</summary>
    PingPong = 2,
}
