/*
 * Turns the live particles of a particle system into UI quads. Initialize, run from OnCreate,
 * finds the system, takes over its texture and caches the particle buffer and texture-sheet layout
 * that later steps rely on. Each frame OnFrame advances the simulation and marks the mesh dirty;
 * BuildMesh then copies the particles into the shared buffer and emits one quad each, asking
 * FrameUv for its image area. The image setters and Initialize go through ReadImage, which keeps
 * the default UV area matched to the chosen image.
 */
using System.Numerics;
using VornEngine.App;
using VornEngine.Content;
using VornEngine.Particles;
using VornEngine.Rendering;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.Values;

namespace VornFramework;

/// <summary>
/// Draws the particle system on its own object as quads of a UI graphic, so particles sit
/// between UI elements in the canvas's drawing order, clipped by the masks above them. The system's
/// own renderer is given a hidden material, and the graphic steps the system itself each frame.
/// </summary>
public sealed class VornUIParticleSystem : Graphic
{
    public const string HiddenShaderName = "UI/Particles/Hidden";

    [Serialized] private Texture? _particleTexture;
    [Serialized] private Sprite? _particleSprite;

    private ParticleSystem? _particleSystem;
    /// <summary>
    /// Reused between mesh builds; only the first entries, up to the count GetParticles returns,
    /// are current.
    /// </summary>
    private Particle[] _particles = [];
    private Vector4 _uv = new(0, 0, 1, 1);
    private ParticleTextureSheet? _textureSheetAnimation;
    /// <summary>
    /// Taken once in Initialize; 0 when the sheet was disabled then, which makes FrameUv use the
    /// whole image.
    /// </summary>
    private int _textureSheetAnimationFrames;
    private Vector2 _textureSheedAnimationFrameSize = Vector2.One;

    /// <summary>The image of every particle; wins over <see cref="particleSprite"/>.</summary>
    public Texture? particleTexture
    {
        get => _particleTexture;
        set
        {
            _particleTexture = value;
            ReadImage();
            MarkMeshDirty();
        }
    }

    public Sprite? particleSprite
    {
        get => _particleSprite;
        set
        {
            _particleSprite = value;
            ReadImage();
            MarkMeshDirty();
        }
    }

    public override Texture? MainTexture => mainTexture;

    /// <summary>The particle texture, else the sprite's texture, else none.</summary>
    public Texture? mainTexture =>
        EngineObject.IsAlive(_particleTexture) ? _particleTexture
        : EngineObject.IsAlive(_particleSprite) && EngineObject.IsAlive(_particleSprite!.Texture) ? _particleSprite.Texture
        : null;

    /// <summary>Finds the particle system on this object and takes its drawing over; false when there is none.</summary>
    public bool Initialize()
    {
        _particleSystem = GameObject.FindComponent<ParticleSystem>();
        if (_particleSystem is null)
        {
            return false;
        }
        ParticleSystemRenderer renderer = GameObject.FindComponent<ParticleSystemRenderer>() ?? GameObject.AddComponent<ParticleSystemRenderer>();
        // The texture must be read before the material is replaced below, or it would be lost.
        // When the material has one, it overrides a texture assigned earlier.
        if (renderer.SharedMaterial is { } shared && EngineObject.IsAlive(shared) && shared.HasProperty("_MainTex") && shared.MainTexture is { } texture)
        {
            _particleTexture = texture;
        }
        renderer.SharedMaterial = new Material(Shader.Find(HiddenShaderName));
        _particleSystem.ScalingMode = ParticleScalingMode.Hierarchy;
        _particles = new Particle[_particleSystem.MaxParticles];
        // Runs after the texture pick-up, because a live texture resets the UV area that a sprite
        // would give.
        ReadImage();
        ParticleTextureSheet sheet = _particleSystem.TextureSheetAnimation;
        _textureSheetAnimation = sheet;
        // A sheet of 4 by 2 tiles gives 8 frames, each 0.25 wide and 0.5 high in UV units.
        _textureSheetAnimationFrames = sheet.Enabled ? sheet.NumTilesX * sheet.NumTilesY : 0;
        _textureSheedAnimationFrameSize = new Vector2(1f / sheet.NumTilesX, 1f / sheet.NumTilesY);
        return true;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (!Initialize())
        {
            Enabled = false;
        }
    }

    protected override void OnFrame()
    {
        if (_particleSystem is null || !EngineObject.IsAlive(_particleSystem))
        {
            return;
        }
        // Unscaled time keeps the particles moving when game time is slowed or paused. Without a
        // restart each step continues from the current state.
        _particleSystem.Simulate(GameTime.UnscaledDeltaTime, withChildren: false, restart: false);
        MarkMeshDirty();
    }

    protected override void BuildMesh(MeshBuilder mesh)
    {
        // Cleared before the checks, so an inactive object or a lost system leaves an empty mesh
        // instead of the last quads.
        mesh.Clear();
        if (!GameObject.ActiveInHierarchy || _particleSystem is null || !EngineObject.IsAlive(_particleSystem))
        {
            return;
        }
        // The particle limit can be raised after Initialize; the buffer grows to match and never
        // shrinks.
        if (_particles.Length < _particleSystem.MaxParticles)
        {
            _particles = new Particle[_particleSystem.MaxParticles];
        }
        int count = _particleSystem.GetParticles(_particles);
        bool local = _particleSystem.SimulationSpace == ParticleSimulationSpace.Local;
        bool shapeScaling = _particleSystem.ScalingMode == ParticleScalingMode.Shape;
        float scaleFactor = shapeScaling ? Canvas?.ScaleFactor ?? 1f : 1f;
        for (int i = 0; i < count; i++)
        {
            ref Particle particle = ref _particles[i];
            // Local particles are already in this object's space; others are converted into it.
            // Depth is dropped next, since the quads are flat.
            Vector3 at = local ? particle.Position : Transform.InverseTransformPoint(particle.Position);
            var position = new Vector2(at.X, at.Y);
            if (shapeScaling)
            {
                // With a canvas scale factor of 2, a position of (100, 40) becomes (50, 20).
                position /= scaleFactor;
            }
            float s = particle.GetCurrentSize(_particleSystem) / 2;
            Color32 colour = particle.GetCurrentColor(_particleSystem);
            Vector4 uv = FrameUv(particle);
            // (a, b) is the half-edge along the quad's own x axis and (c, d) the one along its y
            // axis; each corner is the centre plus or minus both.
            float a, b, c, d;
            if (particle.Rotation == 0)
            {
                (a, b, c, d) = (s, 0, 0, s);
            }
            else
            {
                // Degrees become radians with the sign flipped. Rotation 90 with s = 5 gives (a,
                // b) = (0, -5) and (c, d) = (5, 0), a clockwise quarter turn with y pointing up.
                float theta = -particle.Rotation * MathF.PI / 180f;
                (a, b) = (s * MathF.Cos(theta), s * MathF.Sin(theta));
                (c, d) = (s * MathF.Cos(theta + MathF.PI / 2), s * MathF.Sin(theta + MathF.PI / 2));
            }
            // Corners go round the quad, and the UVs must follow the same order. Unrotated at (10,
            // 20) with s = 4 they are (6, 16), (6, 24), (14, 24) and (14, 16).
            int first = mesh.AddVertex(new Vector2(position.X - a - c, position.Y - b - d), colour, new Vector2(uv.X, uv.Y));
            mesh.AddVertex(new Vector2(position.X - a + c, position.Y - b + d), colour, new Vector2(uv.X, uv.W));
            mesh.AddVertex(new Vector2(position.X + a + c, position.Y + b + d), colour, new Vector2(uv.Z, uv.W));
            mesh.AddVertex(new Vector2(position.X + a - c, position.Y + b - d), colour, new Vector2(uv.Z, uv.Y));
            mesh.AddQuadTriangles(first);
        }
    }

    /// <summary>(uMin, vMin, uMax, vMax) of the particle's image: the whole image, or its texture-sheet frame now.</summary>
    private Vector4 FrameUv(in Particle particle)
    {
        if (_textureSheetAnimation is not { Enabled: true } sheet || _textureSheetAnimationFrames <= 0)
        {
            return _uv;
        }
        // Runs from 0 at birth to 1 at the end of life; a zero lifetime counts as finished, which
        // avoids dividing by zero.
        float lived = particle.StartLifetime > 0 ? 1f - particle.RemainingLifetime / particle.StartLifetime : 1f;
        float cycles = lived * sheet.CycleCount;
        // Keeps only the fraction within the current cycle: 0.75 of a life at 2 cycles is 1.5, so
        // progress is 0.5.
        float progress = cycles - MathF.Floor(cycles);
        // At progress 0.5 on a 4 by 2 sheet, row 1 gives 2 + 4 = frame 6, while the whole sheet
        // gives frame 4.
        int frame = sheet.Animation switch
        {
            ParticleSheetAnimation.SingleRow => (int)MathF.Floor(progress * sheet.NumTilesX) + sheet.RowIndex * sheet.NumTilesX,
            ParticleSheetAnimation.WholeSheet => (int)MathF.Floor(progress * _textureSheetAnimationFrames),
            _ => 0,
        };
        // The remainder keeps its sign in C#, so the second step lifts negatives: -2 of 8 frames
        // becomes 6.
        frame = ((frame % _textureSheetAnimationFrames) + _textureSheetAnimationFrames) % _textureSheetAnimationFrames;
        int column = frame % sheet.NumTilesX;
        int row = frame / sheet.NumTilesX;
        (float fw, float fh) = (_textureSheedAnimationFrameSize.X, _textureSheedAnimationFrameSize.Y);
        // Frame 6 of a 4 by 2 sheet is column 2, row 1, giving (0.5, 0.5, 0.75, 1).
        return new Vector4(column * fw, row * fh, column * fw + fw, row * fh + fh);
    }

    private void ReadImage()
    {
        // A live texture wins over the sprite and is shown whole; only a sprite used alone narrows
        // the area to its own rectangle.
        if (EngineObject.IsAlive(_particleTexture) || !EngineObject.IsAlive(_particleSprite))
        {
            _uv = new Vector4(0, 0, 1, 1);
            return;
        }
        Rect outer = _particleSprite!.UvRect;
        _uv = new Vector4(outer.XMin, outer.YMin, outer.XMax, outer.YMax);
    }
}
