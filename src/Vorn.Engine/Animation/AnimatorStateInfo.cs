namespace VornEngine.Animation;

/// <summary>
/// Where a layer of an animator is: its state, the state's clip length and the normalized time
/// (0 at the start, 1 at the end of the first play, growing past 1 as a looping clip repeats).
/// </summary>
public readonly record struct AnimatorStateInfo(string Name, float Length, float NormalizedTime)
{
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}
