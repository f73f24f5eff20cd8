/*
 * Emits 1,000 particles in a single burst during set-up, checks that they form one batch, and then
 * times whole frames in which they only move. No particle is added or expires while measuring, so
 * every frame handles the same load.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using VornEngine.Particles;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.Values;
using VornFramework;

namespace VornBenchmarks;

/// <summary>A headless frame of 1,000 UI particles moving on one canvas: one batch, and the goal is no allocation.</summary>
[MemoryDiagnoser]
public class UiParticleBenchmarks
{
    private const float Frame = 1f / 60f;

    private BenchEngine _bench = null!;

    [GlobalSetup]
    public void Setup()
    {
        _bench = new BenchEngine();
        Canvas canvas = new GameObject("Sparkles").AddComponent<Canvas>();
        GameObject host = RenderBenchmarks.Child<RectTransform>(canvas.Transform, "host", new Rect(540, 1170, 0, 0)).GameObject;
        ParticleSystem system = host.AddComponent<ParticleSystem>();
        system.MaxParticles = 1000;
        // With no steady emission, the burst below is the only source of particles.
        system.RateOverTime = 0;
        // A million seconds is about 60 million frames at this step, far longer than a run.
        system.StartLifetime = 1e6f;
        system.StartSpeed = 20;
        system.ShapeScale = new Vector3(1000, 2000, 0);
        system.Bursts.Add(new ParticleBurst(0.001f, 1000));
        host.AddComponent<VornUIParticleSystem>();
        // The burst is due at 0.001 s, within the first frame of about 0.0167 s; the further
        // frames let the system settle.
        for (int i = 0; i < 3; i++)
        {
            _bench.Engine.Step(Frame);
        }
        // Fewer particles or a split batch would make the timing describe a different load, so the
        // set-up fails instead.
        if (system.ParticleCount != 1000 || canvas.BatchCount != 1)
        {
            throw new InvalidOperationException($"{system.ParticleCount} particles in {canvas.BatchCount} batches");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _bench.Dispose();

    [Benchmark]
    public void ThousandUiParticlesFrame() => _bench.Engine.Step(Frame);
}
