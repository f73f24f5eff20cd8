/*
 * Binds the particle component to scripts, each lambda forwarding to the instance it is given as
 * p.
 */
using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="VornUIParticleSystem"/>.</summary>
internal static class VornUIParticleSystemLua
{
    /// <summary>
    /// Scripts use the string keys, so a renamed C# member must keep its key or existing scripts
    /// lose it.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "VornUIParticleSystem", typeof(VornUIParticleSystem))
    {
        Methods =
        {
            ["Initialize"] = LuaBind.Method((VornUIParticleSystem p) => p.Initialize()),
        },
        Properties =
        {
            ["particleTexture"] = LuaBind.Property((VornUIParticleSystem p) => p.particleTexture, (p, value) => p.particleTexture = value),
            ["particleSprite"] = LuaBind.Property((VornUIParticleSystem p) => p.particleSprite, (p, value) => p.particleSprite = value),
        },
    };
}
