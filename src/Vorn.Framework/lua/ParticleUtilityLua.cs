/*
 * Binds the functions that read and change a particle system's colour, scale, looping, duration
 * and materials. Every entry takes the target first and passes it on unchanged, so finding the
 * particle system behind it is left to ParticleUtility.
 */
using System.Numerics;
using VornEngine.Lua;
using VornEngine.Rendering;
using VornEngine.Values;

namespace VornFramework;

/// <summary>The script face of <see cref="ParticleUtility"/>: a plain table of functions taking a particle system or a scene object.</summary>
internal static class ParticleUtilityLua
{
    /// <summary>
    /// The target is typed as object so that one entry accepts more than one kind of argument; the
    /// binding therefore does not check its type, and ParticleUtility has to deal with an
    /// unsuitable value. Scale has single-axis entries for x and y only, so a script that wants to
    /// change z must pass a whole vector to SetParticleScale.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "ParticleUtility", typeof(ParticleUtility))
    {
        StaticOnly = true,
        Functions =
        {
            ["SetParticleColor"] = LuaBind.Function((object target, Color color) => ParticleUtility.SetParticleColor(target, color)),
            ["SetParticleScale"] = LuaBind.Function((object target, Vector3 scale) => ParticleUtility.SetParticleScale(target, scale)),
            ["SetParticleScaleX"] = LuaBind.Function((object target, float x) => ParticleUtility.SetParticleScaleX(target, x)),
            ["SetParticleScaleY"] = LuaBind.Function((object target, float y) => ParticleUtility.SetParticleScaleY(target, y)),
            ["GetLoop"] = LuaBind.Function((object target) => ParticleUtility.GetLoop(target)),
            ["SetLoop"] = LuaBind.Function((object target, bool loop) => ParticleUtility.SetLoop(target, loop)),
            ["GetDuration"] = LuaBind.Function((object target) => ParticleUtility.GetDuration(target)),
            ["SetDuration"] = LuaBind.Function((object target, float duration) => ParticleUtility.SetDuration(target, duration)),
            ["SetRenderMaterial"] = LuaBind.Function((object target, Material material) => ParticleUtility.SetRenderMaterial(target, material)),
            ["SetTrailRenderMaterial"] = LuaBind.Function((object target, Material material) => ParticleUtility.SetTrailRenderMaterial(target, material)),
        },
    };
}
