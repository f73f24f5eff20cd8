using VornEngine.Content;
using VornEngine.Values;

namespace VornEngine.Rendering;

/// <summary>
/// What the engine needs from a renderer: textures kept current from their CPU pixels, batches of
/// coloured textured triangles clipped to a scissor rectangle and alpha-blended into the screen or
/// into a render target, and the pixels read back. Every call comes from the main thread.
///
/// Coordinates are pixels of the target with y up from the bottom edge, the way
/// <see cref="Texture"/> stores its rows; a backend whose device counts from the top flips.
/// Blending is straight alpha: result = source × source alpha + destination × (1 − source alpha),
/// where source is the texture's sample multiplied by the vertex colour.
/// </summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>Width of the screen target in pixels (the simulated device screen).</summary>
    int Width { get; }

    /// <summary>Height of the screen target in pixels.</summary>
    int Height { get; }

    /// <summary>
    /// Makes the backend's copy of <paramref name="texture"/> current: uploads it the first time
    /// and again whenever its <see cref="Texture.Version"/> has changed since. A draw
    /// does the same for the texture it is given, so calling this first only moves the work earlier.
    /// </summary>
    void UploadTexture(Texture texture);

    /// <summary>Frees the backend's copy of <paramref name="texture"/>; a later draw uploads it again.</summary>
    void ReleaseTexture(Texture texture);

    /// <summary>A new render target of the given size, transparent black.</summary>
    RenderTarget CreateRenderTarget(int width, int height);

    /// <summary>Frees a render target made by this backend; it cannot be drawn into or read afterwards.</summary>
    void ReleaseRenderTarget(RenderTarget target);

    /// <summary>
    /// Starts drawing into <paramref name="target"/> (null: the screen) and fills it with
    /// <paramref name="clear"/>. Draws go there until <see cref="EndTarget"/>.
    /// </summary>
    void BeginTarget(RenderTarget? target, Color clear);

    /// <summary>
    /// Draws triangles: every three entries of <paramref name="indices"/> name the corners of one
    /// triangle in <paramref name="vertices"/>. A null <paramref name="texture"/> samples opaque
    /// white, so the vertex colours alone are drawn. Pixels outside <paramref name="scissor"/> (in
    /// the current target's pixels) are left as they are.
    /// </summary>
    void Draw(Texture? texture, RectInt scissor, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices);

    /// <summary>
    /// Draws triangles as <see cref="Draw(Texture?, RectInt, ReadOnlySpan{Vertex}, ReadOnlySpan{int})"/>
    /// does, through the first pass of <paramref name="material"/>'s shader with the material's values
    /// as they are now (null: the default shader). The texture is sampled with its own filter mode.
    /// </summary>
    void Draw(Texture? texture, Material? material, RectInt scissor, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices);

    /// <summary>
    /// Draws triangles that sample the render target <paramref name="source"/> as it is now, with its
    /// filter mode, through <paramref name="material"/>'s first pass. The source cannot be the target
    /// being drawn into.
    /// </summary>
    void DrawTarget(RenderTarget source, Material? material, RectInt scissor, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices);

    /// <summary>
    /// Replaces every pixel of <paramref name="destination"/> with pass <paramref name="pass"/> of
    /// <paramref name="material"/>'s shader run over <paramref name="source"/>, stretched to fit and
    /// sampled with its filter mode (null material: a plain copy). No blending; called between
    /// targets, not while one is being drawn into.
    /// </summary>
    void Blit(RenderTarget source, RenderTarget destination, Material? material, int pass);

    /// <summary>Ends drawing into the current target; for the screen, the frame is complete.</summary>
    void EndTarget();

    /// <summary>
    /// Copies the pixels of <paramref name="target"/> (null: the screen as last completed) into
    /// <paramref name="rgba"/>, four bytes per pixel, bottom row first — Width × Height × 4 bytes.
    /// </summary>
    void ReadPixels(RenderTarget? target, Span<byte> rgba);
}
