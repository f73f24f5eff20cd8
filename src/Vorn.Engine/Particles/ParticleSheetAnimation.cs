namespace VornEngine.Particles;

/// <summary>How a texture sheet's frames are walked through over a particle's life.</summary>
public enum ParticleSheetAnimation
{
    /// <summary>Every tile of the sheet, row by row.</summary>
    WholeSheet = 0,

    /// <summary>The tiles of one row.</summary>
    SingleRow = 1,
}
