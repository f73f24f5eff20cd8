/*
 * Looks up the particle system or its renderer behind a loosely typed target, then reads or writes
 * one property on it. GetParticle and GetParticleRenderer do the lookup and return null when
 * nothing usable is found; the setters test that result and skip the write, while the getters
 * return a default. Nothing is cached, so every call searches again.
 */
using System.Numerics;
using VornEngine.Particles;
using VornEngine.Rendering;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornFramework;

/// <summary>
/// One-line setters for the most used particle settings. Each takes a particle system or a scene
/// object (whose own particle system or renderer is used, not one on a child) and does nothing
/// when the target is absent, destroyed or lacks the component.
/// </summary>
public static class ParticleUtility
{
    /// <summary>
    /// A live system is returned as it is. A scene object, or another component such as the
    /// renderer, leads to the system on that same object. A destroyed target fails its guard and
    /// ends as null, as does any unrelated type.
    /// </summary>
    public static ParticleSystem? GetParticle(object? target) => target switch
    {
        ParticleSystem system when EngineObject.IsAlive(system) => system,
        GameObject gameObject when EngineObject.IsAlive(gameObject) => gameObject.FindComponent<ParticleSystem>(),
        Component component when EngineObject.IsAlive(component) => component.GameObject.FindComponent<ParticleSystem>(),
        _ => null,
    };

    public static ParticleSystemRenderer? GetParticleRenderer(object? target) => target switch
    {
        ParticleSystemRenderer renderer when EngineObject.IsAlive(renderer) => renderer,
        GameObject gameObject when EngineObject.IsAlive(gameObject) => gameObject.FindComponent<ParticleSystemRenderer>(),
        Component component when EngineObject.IsAlive(component) => component.GameObject.FindComponent<ParticleSystemRenderer>(),
        _ => null,
    };

    public static void SetParticleColor(object? target, Color color)
    {
        if (GetParticle(target) is { } system)
        {
            system.StartColor = color;
        }
    }

    public static void SetParticleScale(object? target, Vector3 scale)
    {
        if (GetParticle(target) is { } system)
        {
            system.ShapeScale = scale;
        }
    }

    /// <summary>
    /// The scale is a value type, so a copy with the new X is built and assigned back whole: (1, 2,
    /// 3) with x = 5 becomes (5, 2, 3).
    /// </summary>
    public static void SetParticleScaleX(object? target, float x)
    {
        if (GetParticle(target) is { } system)
        {
            system.ShapeScale = system.ShapeScale with { X = x };
        }
    }

    public static void SetParticleScaleY(object? target, float y)
    {
        if (GetParticle(target) is { } system)
        {
            system.ShapeScale = system.ShapeScale with { Y = y };
        }
    }

    /// <summary>
    /// False means either a system that does not loop or no system at all; callers that must tell
    /// them apart use GetParticle.
    /// </summary>
    public static bool GetLoop(object? target) => GetParticle(target)?.Loop ?? false;

    public static void SetLoop(object? target, bool loop)
    {
        if (GetParticle(target) is { } system)
        {
            system.Loop = loop;
        }
    }

    /// <summary>
    /// A result of 0 can likewise mean that no system was found.
    /// </summary>
    public static float GetDuration(object? target) => GetParticle(target)?.Duration ?? 0f;

    public static void SetDuration(object? target, float duration)
    {
        if (GetParticle(target) is { } system)
        {
            system.Duration = duration;
        }
    }

    /// <summary>
    /// Goes through the renderer lookup, so a target with a particle system but no renderer is left
    /// unchanged. A null material is passed on, not ignored.
    /// </summary>
    public static void SetRenderMaterial(object? target, Material? material)
    {
        if (GetParticleRenderer(target) is { } renderer)
        {
            renderer.SharedMaterial = material;
        }
    }

    public static void SetTrailRenderMaterial(object? target, Material? material)
    {
        if (GetParticleRenderer(target) is { } renderer)
        {
            renderer.TrailMaterial = material;
        }
    }
}
