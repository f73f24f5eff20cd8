namespace VornEngine.Values;

/// <summary>
/// One key of a <see cref="Curve"/>: its value at a time, and the slopes with which the curve arrives
/// (<see cref="InTangent"/>) and leaves (<see cref="OutTangent"/>). An infinite slope holds the value
/// until the next key, as a step.
/// </summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
