namespace VornEngine.Particles;

/// <summary>Whether particles move with their system's object or stay where they were emitted.</summary>
public enum ParticleSimulationSpace
{
    Local = 0,
    World = 1,
}
