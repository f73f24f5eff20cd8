namespace VornEngine.Rendering;

/// <summary>
/// A texture that a backend draws into instead of the screen. Made only by
/// <see cref="IRenderBackend.CreateRenderTarget"/>; each backend hands out its own kind and
/// accepts only its own.
/// </summary>
public abstract class RenderTarget
{
    protected RenderTarget(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>How draws and blits that read this target sample it.</summary>
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>True once <see cref="IRenderBackend.ReleaseRenderTarget"/> has freed it.</summary>
    public bool IsReleased { get; protected internal set; }
}
