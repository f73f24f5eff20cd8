using System.Numerics;

namespace VornEngine.Device;

/// <summary>One finger on the screen during the current frame; positions in device pixels, y from the bottom.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
