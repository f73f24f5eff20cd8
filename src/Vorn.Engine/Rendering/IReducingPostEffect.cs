namespace VornEngine.Rendering;

/// <summary>
/// A post-effect whose result is smaller than the camera's picture, such as a blur that works on
/// a reduced copy. As a camera's only effect it may take its source reduced, so the camera renders
/// straight into a small target instead of filling every pixel of a full-size one; and it hands
/// over its small result as it is, for the camera to stretch where it goes, instead of writing it
/// back at full size only to have every pixel read once more.
/// </summary>
public interface IReducingPostEffect : ICameraPostEffect
{
    /// <summary>
    /// How many halvings of the camera's size the effect can take its source at without a visible
    /// change to its result: 0 for the full size.
    /// </summary>
    int SourceReduction { get; }

    /// <summary>
    /// Reads <paramref name="source"/>, the camera's picture halved <paramref name="reduction"/>
    /// times (from 0 to <see cref="SourceReduction"/>), and returns a temporary of
    /// <paramref name="context"/> with the effect's picture at the size the effect chose; the
    /// caller gives it back.
    /// </summary>
    RenderTarget OnRenderReduced(RenderTarget source, int reduction, RenderContext context);
}
