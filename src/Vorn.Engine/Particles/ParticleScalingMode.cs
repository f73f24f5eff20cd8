namespace VornEngine.Particles;

/// <summary>Which scale of the system's object applies to its particles.</summary>
public enum ParticleScalingMode
{
    /// <summary>The object's scale in the world, its parents' included.</summary>
    Hierarchy = 0,

    /// <summary>The object's own scale only.</summary>
    Local = 1,

    /// <summary>Only the emission shape is scaled; particles keep their size.</summary>
    Shape = 2,
}
