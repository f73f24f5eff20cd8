namespace VornEngine.Particles;

/// <summary>
/// Texture-sheet animation: the particle image is a grid of tiles, and each particle shows the
/// tile for how far through its life it is, <see cref="CycleCount"/> times over its life.
/// </summary>
public sealed class ParticleTextureSheet
{
    private int _tilesX = 1;
    private int _tilesY = 1;

    public bool Enabled { get; set; }

    public int NumTilesX
    {
        get => _tilesX;
        set => _tilesX = Math.Max(1, value);
    }

    public int NumTilesY
    {
        get => _tilesY;
        set => _tilesY = Math.Max(1, value);
    }

    public ParticleSheetAnimation Animation { get; set; }

    /// <summary>The row of the single-row mode, counted from the bottom.</summary>
    public int RowIndex { get; set; }

    public float CycleCount { get; set; } = 1f;
}
