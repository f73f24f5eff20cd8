namespace VornEngine.Animation;

/// <summary>A value at a time (seconds into a clip).</summary>
public readonly record struct Keyframe(float Time, float Value);
