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

    [Serialized] private float _duration = 5f;
    [Serialized] private bool _loop = true;
    [Serialized] private bool _playOnAwake = true;
    [Serialized] private float _startLifetime = 5f;
    [Serialized] private float _startSpeed = 5f;
    [Serialized] private float _startSize = 1f;
    [Serialized] private Color _startColor = Color.White;
    [Serialized] private float _rateOverTime = 10f;
    [Serialized] private Vector3 _shapeScale = Vector3.One;
    [Serialized] private float _shapeAngle = 25f;
    [Serialized] private Color _colorAtStart = Color.White;
    [Serialized] private Color _colorAtEnd = Color.White;
    [Serialized] private float _sizeAtStart = 1f;
    [Serialized] private float _sizeAtEnd = 1f;
    [Serialized] private float _startRotation;
    [Serialized] private float _rotationSpeed;
    [Serialized] private float _gravityModifier;
    [Serialized] private ParticleSimulationSpace _simulationSpace;
    [Serialized] private ParticleScalingMode _scalingMode;
    [Serialized] private bool _colorOverLifetime;
    [Serialized] private bool _sizeOverLifetime;
    [Serialized] private List<ParticleBurst> _bursts = [];
    [Serialized] private bool _sheetEnabled;
    [Serialized] private int _sheetTilesX = 1;
    [Serialized] private int _sheetTilesY = 1;
    [Serialized] private ParticleSheetAnimation _sheetAnimation;
    [Serialized] private int _sheetRowIndex;
    [Serialized] private float _sheetCycleCount = 1f;
    private ParticleTextureSheet? _sheetView;
    private Particle[] _particles = new Particle[64];
    private int _count;
    [Serialized] private int _maxParticles = 1000;
    private float _time;
    private double _emissionDebt;
    private Random _random = new(0);
    [Serialized] private int _seed;
    private bool _playing;
    private bool _emitting;

    public float Duration
    {
        get => _duration;
        set => _duration = value;
    }

    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    public bool PlayOnAwake
    {
        get => _playOnAwake;
        set => _playOnAwake = value;
    }

    public float StartLifetime
    {
        get => _startLifetime;
        set => _startLifetime = value;
    }

    public float StartSpeed
    {
        get => _startSpeed;
        set => _startSpeed = value;
    }

    public float StartSize
    {
        get => _startSize;
        set => _startSize = value;
    }

    public Color StartColor
    {
        get => _startColor;
        set => _startColor = value;
    }

    /// <summary>Start rotation in degrees.</summary>
    public float StartRotation
    {
        get => _startRotation;
        set => _startRotation = value;
    }

    /// <summary>Degrees per second every particle turns by.</summary>
    public float RotationSpeed
    {
        get => _rotationSpeed;
        set => _rotationSpeed = value;
    }

    /// <summary>How much of the world's gravity (9.81 units per second squared, downwards) pulls on particles.</summary>
    public float GravityModifier
    {
        get => _gravityModifier;
        set => _gravityModifier = value;
    }

    /// <summary>The most particles alive at once; emission beyond it is dropped. Zero or less emits none.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set => _maxParticles = Math.Max(0, value);
    }

    public ParticleSimulationSpace SimulationSpace
    {
        get => _simulationSpace;
        set => _simulationSpace = value;
    }

    public ParticleScalingMode ScalingMode
    {
        get => _scalingMode;
        set => _scalingMode = value;
    }

    /// <summary>Particles per second while the system emits.</summary>
    public float RateOverTime
    {
        get => _rateOverTime;
        set => _rateOverTime = value;
    }

    public IList<ParticleBurst> Bursts => _bursts;

    /// <summary>The emission box's size: particles start anywhere inside it, around the system's origin.</summary>
    public Vector3 ShapeScale
    {
        get => _shapeScale;
        set => _shapeScale = value;
    }

    /// <summary>How far from straight up (degrees) a particle's direction may turn, either way.</summary>
    public float ShapeAngle
    {
        get => _shapeAngle;
        set => _shapeAngle = value;
    }

    public bool ColorOverLifetime
    {
        get => _colorOverLifetime;
        set => _colorOverLifetime = value;
    }

    public Color ColorAtStart
    {
        get => _colorAtStart;
        set => _colorAtStart = value;
    }

    public Color ColorAtEnd
    {
        get => _colorAtEnd;
        set => _colorAtEnd = value;
    }

    public bool SizeOverLifetime
    {
        get => _sizeOverLifetime;
        set => _sizeOverLifetime = value;
    }

    public float SizeAtStart
    {
        get => _sizeAtStart;
        set => _sizeAtStart = value;
    }

    public float SizeAtEnd
    {
        get => _sizeAtEnd;
        set => _sizeAtEnd = value;
    }

    /// <summary>The texture-sheet settings, kept on the system so templates and copies carry them.</summary>
    public ParticleTextureSheet TextureSheetAnimation => _sheetView ??= new(this);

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

    internal bool SheetEnabled
    {
        get => _sheetEnabled;
        set => _sheetEnabled = value;
    }

    // Templates can hold any number; a grid has at least one tile each way.
    internal int SheetTilesX
    {
        get => Math.Max(1, _sheetTilesX);
        set => _sheetTilesX = value;
    }

    internal int SheetTilesY
    {
        get => Math.Max(1, _sheetTilesY);
        set => _sheetTilesY = value;
    }

    internal ParticleSheetAnimation SheetAnimation
    {
        get => _sheetAnimation;
        set => _sheetAnimation = value;
    }

    internal int SheetRowIndex
    {
        get => _sheetRowIndex;
        set => _sheetRowIndex = value;
    }

    internal float SheetCycleCount
    {
        get => _sheetCycleCount;
        set => _sheetCycleCount = value;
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
        // A template or a copy brings its seed in the field; the sequence starts from it.
        _random = new Random(_seed);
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
