/*
 * Checks that ParticleUtility finds its target whether it is handed a component or the object that
 * holds it, and that it does nothing for targets without one. The first test mixes both kinds of
 * argument and reads the results from the system and renderer directly or through the getters. The
 * second covers a parent, null, an unrelated object and a destroyed system.
 */
using System.Numerics;
using VornEngine.Particles;
using VornEngine.Rendering;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornFramework.Tests;

public sealed class ParticleUtilityTests
{
    [Fact]
    public void SettersReachTheSystemGivenDirectlyOrThroughItsObject()
    {
        using var h = new EngineHarness();
        var host = new GameObject("sparks");
        ParticleSystem system = host.AddComponent<ParticleSystem>();
        ParticleSystemRenderer renderer = host.AddComponent<ParticleSystemRenderer>();
        var material = new Material(Shader.Default);
        var trail = new Material(Shader.Grey);

        ParticleUtility.SetParticleColor(host, new Color(1, 0, 0));
        ParticleUtility.SetParticleScale(system, new Vector3(1, 2, 3));
        // Must follow the full scale call: it replaces only Y, turning (1, 2, 3) into (1, 5, 3).
        ParticleUtility.SetParticleScaleY(host, 5);
        ParticleUtility.SetLoop(host, false);
        ParticleUtility.SetDuration(system, 2.5f);
        ParticleUtility.SetRenderMaterial(host, material);
        ParticleUtility.SetTrailRenderMaterial(renderer, trail);

        Assert.Equal(new Color(1, 0, 0), system.StartColor);
        Assert.Equal(new Vector3(1, 5, 3), system.ShapeScale);
        Assert.False(ParticleUtility.GetLoop(system));
        Assert.Equal(2.5f, ParticleUtility.GetDuration(host));
        Assert.Same(material, renderer.SharedMaterial);
        Assert.Same(trail, renderer.TrailMaterial);
        Assert.Same(renderer, ParticleUtility.GetParticleRenderer(host));
    }

    [Fact]
    public void ASystemOnAChildIsNotReachedAndAbsentTargetsAreIgnored()
    {
        using var h = new EngineHarness();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        ParticleSystem system = child.AddComponent<ParticleSystem>();

        // The system sits on the child, so a lookup that searched descendants would switch its
        // loop off and fail the check below.
        ParticleUtility.SetLoop(parent, false);
        ParticleUtility.SetParticleScaleX(null, 3);
        ParticleUtility.SetDuration(new object(), 1);

        Assert.True(system.Loop);
        // With no system to ask, the getters fall back to 0 and false.
        Assert.Equal(0f, ParticleUtility.GetDuration(parent));
        Assert.False(ParticleUtility.GetLoop(null));
        // After destruction the C# reference is still non-null, yet the lookup must treat the
        // system as absent.
        EngineObject.DestroyNow(child);
        Assert.Null(ParticleUtility.GetParticle(system));
    }
}
