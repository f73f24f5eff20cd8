namespace VornFramework;

/// <summary>One drag step: its screen-space movement and the time, in seconds since start, it was recorded.</summary>
public readonly record struct DragDelta(float x, float y, float time);
