using System.Numerics;
using VornEngine.Values;

namespace VornEngine.Particles;

/// <summary>
/// One live particle: where it is (in the system's simulation space), how it moves, how long it
/// lives and how it starts out. Its colour and size now follow from these and the system's
/// over-lifetime settings.
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Rotation about the view axis in degrees.</summary>
    public float Rotation;
    public float StartLifetime;
    public float RemainingLifetime;
    public float StartSize;
    public Color32 StartColor;

    /// <summary>How far through its life the particle is: 0 at birth, 1 at its end.</summary>
    public readonly float Age => StartLifetime > 0 ? Math.Clamp(1f - RemainingLifetime / StartLifetime, 0f, 1f) : 1f;

    public readonly Color32 GetCurrentColor(ParticleSystem system) => system.CurrentColour(this);

    public readonly float GetCurrentSize(ParticleSystem system) => system.CurrentSize(this);
}
