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
    }

    public RenderTexture2D Texture { get; }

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
