/*
 * Registers the base renderer and two concrete kinds as separate Lua classes, with the shared
 * property declared once on the base.
 */
using VornEngine.Particles;
using VornEngine.Rendering;

namespace VornEngine.Lua;

/// <summary>The script faces of <see cref="Renderer"/> and its kinds: the materials they draw with.</summary>
internal static class RendererLua
{
    /// <summary>
    /// Holds what the renderer kinds have in common; a property added here is meant for each of
    /// them, not for one kind.
    /// </summary>
    public static LuaClass Class { get; } = new("VornEngine", "Renderer", typeof(Renderer))
    {
        Properties =
        {
            ["sharedMaterial"] = LuaBind.Property((Renderer r) => r.SharedMaterial, (r, value) => r.SharedMaterial = value),
        },
    };

    /// <summary>
    /// Adds no members of its own: it gives scripts the type, and sharedMaterial comes from
    /// Renderer.
    /// </summary>
    public static LuaClass MeshRendererClass { get; } = new("VornEngine", "MeshRenderer", typeof(MeshRenderer));

    public static LuaClass ParticleSystemRendererClass { get; } = new("VornEngine", "ParticleSystemRenderer", typeof(ParticleSystemRenderer))
    {
        Properties =
        {
            ["trailMaterial"] = LuaBind.Property((ParticleSystemRenderer r) => r.TrailMaterial, (r, value) => r.TrailMaterial = value),
        },
    };
}
