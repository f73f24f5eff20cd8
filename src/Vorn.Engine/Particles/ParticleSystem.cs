using System.Numerics;
using VornEngine.App;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornEngine.Particles;

/// <summary>
/// Emits and moves particles: a main module (duration, looping, start lifetime, speed, size,
/// colour and rotation, gravity, a cap on live particles), emission by rate and bursts from a
/// box-shaped source, colour and size over each particle's life, and texture-sheet animation.
/// It advances by the game's frame time while playing, or by hand with <see cref="Simulate"/>;
/// the live particles can be read and written. A seeded random source makes every run of the
/// same settings emit the same particles.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>The longest step the simulation takes at once; longer times are taken in steps of this.</summary>
    public const float MaxStep = 1f / 30f;

    private static readonly Vector3 s_gravity = new(0, -9.81f, 0);

    private readonly List<ParticleBurst> _bursts = [];
    private Particle[] _particles = new Particle[64];
    private int _count;
    private int _maxParticles = 1000;
    private float _time;
    private double _emissionDebt;
    private Random _random = new(0);
    private int _seed;
    private bool _playing;
    private bool _emitting;

    public float Duration { get; set; } = 5f;

    public bool Loop { get; set; } = true;

    public bool PlayOnAwake { get; set; } = true;

    public float StartLifetime { get; set; } = 5f;

    public float StartSpeed { get; set; } = 5f;

    public float StartSize { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Start rotation in degrees.</summary>
    public float StartRotation { get; set; }

    /// <summary>Degrees per second every particle turns by.</summary>
    public float RotationSpeed { get; set; }

    /// <summary>How much of the world's gravity (9.81 units per second squared, downwards) pulls on particles.</summary>
    public float GravityModifier { get; set; }

    /// <summary>The most particles alive at once; emission beyond it is dropped. Zero or less emits none.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set => _maxParticles = Math.Max(0, value);
    }

    public ParticleSimulationSpace SimulationSpace { get; set; }

    public ParticleScalingMode ScalingMode { get; set; }

    /// <summary>Particles per second while the system emits.</summary>
    public float RateOverTime { get; set; } = 10f;

    public IList<ParticleBurst> Bursts => _bursts;

    /// <summary>The emission box's size: particles start anywhere inside it, around the system's origin.</summary>
    public Vector3 ShapeScale { get; set; } = Vector3.One;

    /// <summary>How far from straight up (degrees) a particle's direction may turn, either way.</summary>
    public float ShapeAngle { get; set; } = 25f;

    public bool ColorOverLifetime { get; set; }

    public Color ColorAtStart { get; set; } = Color.White;

    public Color ColorAtEnd { get; set; } = Color.White;

    public bool SizeOverLifetime { get; set; }

    public float SizeAtStart { get; set; } = 1f;

    public float SizeAtEnd { get; set; } = 1f;

    public ParticleTextureSheet TextureSheetAnimation { get; } = new();

    /// <summary>Seeds the random source; setting it starts the sequence over.</summary>
    public int RandomSeed
    {
        get => _seed;
        set
        {
            _seed = value;
            _random = new Random(value);
        }
    }

    public int ParticleCount => _count;

    public bool IsPlaying => _playing;

    /// <summary>Whether the current cycle still emits (looping, or not yet past its duration).</summary>
    public bool IsEmitting => _playing && _emitting;

    /// <summary>Time into the current cycle, in seconds.</summary>
    public float Time => _time;

    public void Play()
    {
        if (!_playing)
        {
            _playing = true;
            _emitting = true;
        }
    }

    /// <summary>Stops emitting; live particles go on to the end of their lives.</summary>
    public void Stop() => _emitting = false;

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, as far as the cap allows.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count && _count < _maxParticles; i++)
        {
            Spawn();
        }
    }

    /// <summary>
    /// Advances the system by <paramref name="time"/> seconds at once, in steps of at most
    /// <see cref="MaxStep"/>. With <paramref name="restart"/> the system first starts over from
    /// time 0 with no particles. The system is left paused, as a preview is.
    /// </summary>
    public void Simulate(float time, bool withChildren = true, bool restart = true)
    {
        if (restart)
        {
            _count = 0;
            _time = 0;
            _emissionDebt = 0;
            _random = new Random(_seed);
            _emitting = true;
        }
        _playing = true;
        Advance(time);
        if (withChildren)
        {
            foreach (Transform child in Transform.Children)
            {
                foreach (ParticleSystem system in child.GameObject.FindComponentsBelow<ParticleSystem>())
                {
                    system.Simulate(time, withChildren: false, restart);
                }
            }
        }
        _playing = false;
    }

    /// <summary>Copies the live particles into <paramref name="into"/> as far as it has room; returns how many were copied.</summary>
    public int GetParticles(Span<Particle> into)
    {
        int n = Math.Min(into.Length, _count);
        _particles.AsSpan(0, n).CopyTo(into);
        return n;
    }

    /// <summary>Replaces the live particles with the first <paramref name="count"/> of <paramref name="particles"/> (up to the cap).</summary>
    public void SetParticles(ReadOnlySpan<Particle> particles, int count)
    {
        int n = Math.Clamp(count, 0, Math.Min(particles.Length, _maxParticles));
        EnsureRoom(n);
        particles[..n].CopyTo(_particles);
        _count = n;
    }

    internal Color32 CurrentColour(in Particle particle)
    {
        Color colour = particle.StartColor;
        if (ColorOverLifetime)
        {
            colour *= Color.Lerp(ColorAtStart, ColorAtEnd, particle.Age);
        }
        return (Color32)colour;
    }

    internal float CurrentSize(in Particle particle) =>
        SizeOverLifetime ? particle.StartSize * (SizeAtStart + (SizeAtEnd - SizeAtStart) * particle.Age) : particle.StartSize;

    protected internal override void OnCreate()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnFrame()
    {
        if (_playing)
        {
            Advance(GameTime.DeltaTime);
        }
    }

    private void Advance(float time)
    {
        if (!(time > 0) || !float.IsFinite(time))
        {
            return;
        }
        while (time > 0)
        {
            float step = Math.Min(time, MaxStep);
            Step(step);
            time -= step;
        }
    }

    private void Step(float dt)
    {
        Move(dt);
        if (!_emitting)
        {
            return;
        }
        float before = _time;
        float after = before + dt;
        float duration = Duration > 0 ? Duration : MaxStep;
        EmitBursts(before, Math.Min(after, duration));
        _emissionDebt += Math.Max(0f, RateOverTime) * (double)dt;
        // Steps of a thirtieth of a second do not add up to whole particles exactly in floating
        // point; a particle that is due but for rounding is emitted now, not a step late.
        int due = (int)Math.Min(int.MaxValue, Math.Floor(_emissionDebt + 1e-4));
        _emissionDebt -= due;
        Emit(due);
        if (after >= duration)
        {
            if (Loop)
            {
                after -= duration;
                EmitBursts(-1f, after);
            }
            else
            {
                _emitting = false;
                after = duration;
            }
        }
        _time = after;
    }

    private void EmitBursts(float after, float upTo)
    {
        foreach (ParticleBurst burst in _bursts)
        {
            if (burst.Time > after && burst.Time <= upTo)
            {
                Emit(burst.Count);
            }
        }
    }

    private void Move(float dt)
    {
        Vector3 pull = s_gravity * GravityModifier * dt;
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            ref Particle p = ref _particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0)
            {
                continue;
            }
            p.Velocity += pull;
            p.Position += p.Velocity * dt;
            p.Rotation += RotationSpeed * dt;
            _particles[kept++] = p;
        }
        _count = kept;
    }

    private void Spawn()
    {
        EnsureRoom(_count + 1);
        Vector3 scale = ShapeScale;
        var position = new Vector3(
            (float)(_random.NextDouble() - 0.5) * scale.X,
            (float)(_random.NextDouble() - 0.5) * scale.Y,
            (float)(_random.NextDouble() - 0.5) * scale.Z);
        float turn = (float)((_random.NextDouble() * 2 - 1) * ShapeAngle * Math.PI / 180);
        var direction = new Vector3(MathF.Sin(turn), MathF.Cos(turn), 0);
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            Matrix4x4 world = Transform.LocalToWorldMatrix;
            position = Vector3.Transform(position, world);
            direction = Vector3.Normalize(Vector3.TransformNormal(direction, world) is { } d && d != Vector3.Zero ? d : Vector3.UnitY);
        }
        _particles[_count++] = new Particle
        {
            Position = position,
            Velocity = direction * StartSpeed,
            Rotation = StartRotation,
            StartLifetime = StartLifetime,
            RemainingLifetime = StartLifetime,
            StartSize = StartSize,
            StartColor = (Color32)StartColor,
        };
    }

    private void EnsureRoom(int needed)
    {
        if (_particles.Length < needed)
        {
            Array.Resize(ref _particles, Math.Max(needed, _particles.Length * 2));
        }
    }
}
