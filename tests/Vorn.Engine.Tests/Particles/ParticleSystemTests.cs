/*
 * Checks emission, bursts, the particle cap, ageing, seeding and cloning of a particle system
 * without looking at any pixels. Each test starts a headless engine first, then builds a system,
 * usually through Fountain, and moves it on with Simulate instead of stepping the engine. Fountain
 * has no random spread, so counts and positions can be worked out by hand. Tests that build on
 * particles already there pass restart: false to Simulate.
 */
using System.Numerics;
using VornEngine.Particles;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornEngine.Tests.Particles;

public sealed class ParticleSystemTests
{
    /// <summary>A system that emits one particle per simulation step straight up from one point.</summary>
    private static ParticleSystem Fountain()
    {
        ParticleSystem system = new GameObject("fountain").AddComponent<ParticleSystem>();
        system.RateOverTime = 30;
        system.StartSpeed = 5;
        // Ten seconds outlasts the simulated time in the tests that keep this value, so no emitted
        // particle dies there and the counts are those of emission alone.
        system.StartLifetime = 10;
        system.Duration = 10;
        // A shape without size or angle leaves one start point and one direction, so X stays 0 and
        // Y depends on age alone.
        system.ShapeScale = Vector3.Zero;
        system.ShapeAngle = 0;
        return system;
    }

    [Fact]
    public void SimulateEmitsByRateAndMovesEachParticleForItsAge()
    {
        using var h = new EngineHarness();
        ParticleSystem system = Fountain();
        system.Simulate(1f);

        Assert.Equal(30, system.ParticleCount);
        var particles = new Particle[40];
        Assert.Equal(30, system.GetParticles(particles));
        // The oldest particle is 29 steps of 1/30 second old, so it has risen 5 * 29 / 30, about
        // 4.833; the newest has not moved yet.
        Assert.Equal(5f * 29 / 30, particles[0].Position.Y, 3);
        Assert.Equal(0f, particles[29].Position.Y, 3);
        Assert.Equal(0f, particles[0].Position.X, 3);
        Assert.False(system.IsPlaying);
    }

    /// <summary>
    /// The burst is due 0.5 seconds into a cycle of 1 second. Looping for 1.6 seconds passes 0.5
    /// and 1.5 and gives 14, while without looping only the first 7 appear.
    /// </summary>
    [Theory]
    [InlineData(0.4f, false, 0)]
    [InlineData(0.6f, false, 7)]
    [InlineData(1.6f, true, 14)]
    [InlineData(1.6f, false, 7)]
    public void BurstsFireOncePerCycleAtTheirTime(float time, bool loop, int expected)
    {
        using var h = new EngineHarness();
        ParticleSystem system = Fountain();
        system.RateOverTime = 0;
        system.Duration = 1;
        system.Loop = loop;
        system.Bursts.Add(new ParticleBurst(0.5f, 7));
        system.Simulate(time);
        Assert.Equal(expected, system.ParticleCount);
    }

    /// <summary>
    /// Rate and burst together would give well over 5 particles in half a second, so the cap
    /// decides the count; a negative cap acts as 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    [InlineData(-3, 0)]
    public void TheCapLimitsLiveParticles(int max, int expected)
    {
        using var h = new EngineHarness();
        ParticleSystem system = Fountain();
        system.MaxParticles = max;
        system.Bursts.Add(new ParticleBurst(0.1f, 10));
        system.Simulate(0.5f);
        Assert.Equal(expected, system.ParticleCount);
    }

    [Fact]
    public void ASystemThatDoesNotLoopStopsEmittingAndItsParticlesDie()
    {
        using var h = new EngineHarness();
        ParticleSystem system = Fountain();
        system.Loop = false;
        system.Duration = 1;
        system.StartLifetime = 0.5f;
        system.Simulate(0.9f);
        // About 27 particles were emitted in 0.9 seconds, but only those of the last 0.5 seconds
        // are alive, about 15; the range leaves room for one step either way.
        Assert.InRange(system.ParticleCount, 14, 16);
        // This goes on from 0.9 to 2.1 seconds. Emission ends at 1 and the last particle dies by
        // 1.5, so nothing is left.
        system.Simulate(1.2f, restart: false);
        Assert.Equal(0, system.ParticleCount);
        Assert.False(system.IsEmitting);
    }

    [Fact]
    public void GravityPullsAndRotationTurnsLiveParticles()
    {
        using var h = new EngineHarness();
        ParticleSystem system = Fountain();
        system.RateOverTime = 0;
        system.StartSpeed = 0;
        system.GravityModifier = 1;
        system.RotationSpeed = 90;
        // With the rate at 0 this hand-made particle is the only one, and the run must go on
        // without a restart so that it is the one simulated.
        system.SetParticles([new Particle { StartLifetime = 5, RemainingLifetime = 5, StartSize = 1 }], 1);
        system.Simulate(1f, restart: false);

        var particles = new Particle[1];
        system.GetParticles(particles);
        Assert.Equal(-9.81f, particles[0].Velocity.Y, 3);
        Assert.Equal(90f, particles[0].Rotation, 3);
        Assert.Equal(4f, particles[0].RemainingLifetime, 3);
    }

    [Fact]
    public void ColourAndSizeFollowTheParticlesAge()
    {
        using var h = new EngineHarness();
        ParticleSystem system = Fountain();
        system.ColorOverLifetime = true;
        system.ColorAtStart = Color.White;
        system.ColorAtEnd = new Color(0, 0, 0, 0);
        system.SizeOverLifetime = true;
        system.SizeAtStart = 1;
        system.SizeAtEnd = 3;
        // Half its life is over: the colour midpoint 127.5 rounds to 128, and start size 4 times
        // 2, the midpoint of 1 and 3, gives 8.
        var halfway = new Particle { StartLifetime = 2, RemainingLifetime = 1, StartSize = 4, StartColor = new Color32(255, 255, 255, 255) };

        Assert.Equal(new Color32(128, 128, 128, 128), halfway.GetCurrentColor(system));
        Assert.Equal(8f, halfway.GetCurrentSize(system), 3);
    }

    [Fact]
    public void TheSameSeedEmitsTheSameParticles()
    {
        using var h = new EngineHarness();
        Particle[] Run()
        {
            ParticleSystem system = new GameObject("spray").AddComponent<ParticleSystem>();
            system.RandomSeed = 42;
            system.Simulate(0.5f);
            var particles = new Particle[system.ParticleCount];
            system.GetParticles(particles);
            return particles;
        }
        Particle[] first = Run();
        Assert.NotEmpty(first);
        Assert.Equal(first, Run());
        // Without this, a system with no random spread at all would pass the comparison above.
        Assert.NotEqual(first[0].Position.X, first[1].Position.X);
    }

    [Fact]
    public void ACopyCarriesTheSettingsBurstsAndSheetAndEmitsTheSame()
    {
        using var h = new EngineHarness();
        ParticleSystem system = Fountain();
        system.RandomSeed = 9;
        // A wide shape and angle bring random values into play, so equal particles at the end also
        // show that the seed was copied.
        system.ShapeScale = new Vector3(4, 2, 0);
        system.ShapeAngle = 40;
        system.Bursts.Add(new ParticleBurst(0.2f, 3));
        system.TextureSheetAnimation.Enabled = true;
        system.TextureSheetAnimation.NumTilesX = 4;

        // The clone is taken before any simulation, so both systems start from the same state.
        ParticleSystem copy = EngineObject.Clone(system.GameObject).FindComponent<ParticleSystem>()!;
        system.Simulate(0.5f);
        copy.Simulate(0.5f);

        Assert.Equal((30f, 10f, 40f), (copy.RateOverTime, copy.StartLifetime, copy.ShapeAngle));
        Assert.Equal([new ParticleBurst(0.2f, 3)], copy.Bursts);
        Assert.True(copy.TextureSheetAnimation.Enabled);
        Assert.Equal(4, copy.TextureSheetAnimation.NumTilesX);
        var mine = new Particle[system.ParticleCount];
        var theirs = new Particle[copy.ParticleCount];
        system.GetParticles(mine);
        copy.GetParticles(theirs);
        Assert.Equal(mine, theirs);
    }
}
