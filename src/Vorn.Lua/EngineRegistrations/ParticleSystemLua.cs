/*
 * Describes to Lua how a script drives a particle system: methods start, stop, clear, emit and
 * step it, and properties tune how particles are born and change over their life. The single
 * LuaClass is built once, when the static property is initialized, and holds only lambdas; the
 * settings themselves live in the ParticleSystem passed to each lambda. A script typically sets
 * properties, calls Play or Simulate, then reads particleCount or isPlaying to see the result.
 */
using VornEngine.Particles;

namespace VornEngine.Lua;

/// <summary>The script face of <see cref="ParticleSystem"/>: playing, stepping and its main settings.</summary>
internal static class ParticleSystemLua
{
    /// <summary>
    /// Simulate has two forms, time alone or time with both withChildren and restart; no form takes
    /// exactly two arguments, so a script that wants to give withChildren must give restart as
    /// well. The short form leaves both choices to the engine's own Simulate. For example,
    /// Simulate(2) steps by 2 with those defaults, while Simulate(2, false, true) states them. The
    /// properties particleCount and isPlaying have getters only: a script changes the playing state
    /// through Play and Stop, not by assignment. In each Property the setter's types are inferred
    /// from the getter, whose parameter must therefore stay explicitly typed.
    /// </summary>
    public static LuaClass Class { get; } = new("VornEngine", "ParticleSystem", typeof(ParticleSystem))
    {
        Methods =
        {
            ["Play"] = LuaBind.Method((ParticleSystem p) => p.Play()),
            ["Stop"] = LuaBind.Method((ParticleSystem p) => p.Stop()),
            ["Clear"] = LuaBind.Method((ParticleSystem p) => p.Clear()),
            ["Emit"] = LuaBind.Method((ParticleSystem p, int count) => p.Emit(count)),
            ["Simulate"] = LuaBind.Overloads(
                LuaBind.Method((ParticleSystem p, float time) => p.Simulate(time)),
                LuaBind.Method((ParticleSystem p, float time, bool withChildren, bool restart) => p.Simulate(time, withChildren, restart))),
        },
        Properties =
        {
            ["duration"] = LuaBind.Property((ParticleSystem p) => p.Duration, (p, value) => p.Duration = value),
            ["loop"] = LuaBind.Property((ParticleSystem p) => p.Loop, (p, value) => p.Loop = value),
            ["startLifetime"] = LuaBind.Property((ParticleSystem p) => p.StartLifetime, (p, value) => p.StartLifetime = value),
            ["startSpeed"] = LuaBind.Property((ParticleSystem p) => p.StartSpeed, (p, value) => p.StartSpeed = value),
            ["startSize"] = LuaBind.Property((ParticleSystem p) => p.StartSize, (p, value) => p.StartSize = value),
            ["startColor"] = LuaBind.Property((ParticleSystem p) => p.StartColor, (p, value) => p.StartColor = value),
            ["startRotation"] = LuaBind.Property((ParticleSystem p) => p.StartRotation, (p, value) => p.StartRotation = value),
            ["gravityModifier"] = LuaBind.Property((ParticleSystem p) => p.GravityModifier, (p, value) => p.GravityModifier = value),
            ["maxParticles"] = LuaBind.Property((ParticleSystem p) => p.MaxParticles, (p, value) => p.MaxParticles = value),
            ["rateOverTime"] = LuaBind.Property((ParticleSystem p) => p.RateOverTime, (p, value) => p.RateOverTime = value),
            ["rotationSpeed"] = LuaBind.Property((ParticleSystem p) => p.RotationSpeed, (p, value) => p.RotationSpeed = value),
            ["shapeScale"] = LuaBind.Property((ParticleSystem p) => p.ShapeScale, (p, value) => p.ShapeScale = value),
            ["shapeAngle"] = LuaBind.Property((ParticleSystem p) => p.ShapeAngle, (p, value) => p.ShapeAngle = value),
            ["colorOverLifetime"] = LuaBind.Property((ParticleSystem p) => p.ColorOverLifetime, (p, value) => p.ColorOverLifetime = value),
            ["colorAtStart"] = LuaBind.Property((ParticleSystem p) => p.ColorAtStart, (p, value) => p.ColorAtStart = value),
            ["colorAtEnd"] = LuaBind.Property((ParticleSystem p) => p.ColorAtEnd, (p, value) => p.ColorAtEnd = value),
            ["sizeOverLifetime"] = LuaBind.Property((ParticleSystem p) => p.SizeOverLifetime, (p, value) => p.SizeOverLifetime = value),
            ["sizeAtStart"] = LuaBind.Property((ParticleSystem p) => p.SizeAtStart, (p, value) => p.SizeAtStart = value),
            ["sizeAtEnd"] = LuaBind.Property((ParticleSystem p) => p.SizeAtEnd, (p, value) => p.SizeAtEnd = value),
            ["randomSeed"] = LuaBind.Property((ParticleSystem p) => p.RandomSeed, (p, value) => p.RandomSeed = value),
            ["particleCount"] = LuaBind.Getter((ParticleSystem p) => p.ParticleCount),
            ["isPlaying"] = LuaBind.Getter((ParticleSystem p) => p.IsPlaying),
        },
    };
}
