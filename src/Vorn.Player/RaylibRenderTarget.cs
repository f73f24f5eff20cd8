using Raylib_cs;
using VornEngine.Rendering;

namespace VornPlayer;

/// <summary>A render target of the Raylib backend: an OpenGL framebuffer with its colour texture.</summary>
internal sealed class RaylibRenderTarget : RenderTarget
{
    public RaylibRenderTarget(int width, int height)
        : base(width, height)
    {
        Texture = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(Texture.Texture, TextureFilter.Bilinear);
        // Samples beyond the edge repeat it, as the headless sampler clamps.
        Raylib.SetTextureWrap(Texture.Texture, TextureWrap.Clamp);
        _applied = FilterMode.Bilinear;
    }

    private FilterMode _applied;

    public RenderTexture2D Texture { get; }

    public static TextureFilter FilterOf(FilterMode filter) => filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear;

    /// <summary>Brings the GPU texture's filter in line with <see cref="RenderTarget.FilterMode"/> before it is sampled.</summary>
    public void ApplyFilter()
    {
        if (_applied != FilterMode)
        {
            Raylib.SetTextureFilter(Texture.Texture, FilterOf(FilterMode));
            _applied = FilterMode;
        }
    }

    public void Release()
    {
        if (IsReleased)
        {
            return;
        }
        Raylib.UnloadRenderTexture(Texture);
        IsReleased = true;
    }
}
