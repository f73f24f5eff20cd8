namespace VornEngine.Particles;

/// <summary>
/// Texture-sheet animation of a particle system: the particle image is a grid of tiles, and each
/// particle shows the tile for how far through its life it is, <see cref="CycleCount"/> times over
/// its life. The settings live on the system; this is a view of them.
/// </summary>
public sealed class ParticleTextureSheet
{
    private readonly ParticleSystem _system;

    internal ParticleTextureSheet(ParticleSystem system)
    {
        _system = system;
    }

    public bool Enabled
    {
        get => _system.SheetEnabled;
        set => _system.SheetEnabled = value;
    }

    /// <summary>Columns of tiles, at least 1.</summary>
    public int NumTilesX
    {
        get => _system.SheetTilesX;
        set => _system.SheetTilesX = Math.Max(1, value);
    }

    /// <summary>Rows of tiles, at least 1.</summary>
    public int NumTilesY
    {
        get => _system.SheetTilesY;
        set => _system.SheetTilesY = Math.Max(1, value);
    }

    public ParticleSheetAnimation Animation
    {
        get => _system.SheetAnimation;
        set => _system.SheetAnimation = value;
    }

    /// <summary>The row of the single-row mode, counted from the bottom.</summary>
    public int RowIndex
    {
        get => _system.SheetRowIndex;
        set => _system.SheetRowIndex = value;
    }

    public float CycleCount
    {
        get => _system.SheetCycleCount;
        set => _system.SheetCycleCount = value;
    }
}
