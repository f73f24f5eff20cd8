using VornEngine.Values;

namespace VornEngine.Rendering;

/// <summary>
/// What one draw or blit runs: the program and the material values it reads, copied out of the
/// material so a backend that draws later sees them as they were when the draw was given.
/// </summary>
public readonly record struct Shading(ShaderProgram Program, Color Tint, float Spread)
{
    /// <summary>The default program with nothing changed: the vertex colours times the texture.</summary>
    public static Shading Plain => new(ShaderProgram.Default, Color.White, 1f);

    public static Shading Of(Material? material) => material is null || material.IsDestroyed ? Plain : material.Snapshot();
}
