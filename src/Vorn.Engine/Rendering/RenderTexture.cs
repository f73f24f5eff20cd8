using VornEngine.SceneGraph;

namespace VornEngine.Rendering;

/// <summary>
/// A picture a camera renders into instead of the screen, kept by the engine's backend: made on
/// the first frame that draws into it, freed when the texture is destroyed or its size changes.
/// </summary>
public sealed class RenderTexture : EngineObject
{
    private RenderTarget? _target;
    private IRenderBackend? _owner;

    public RenderTexture(int width, int height)
    {
        if (width < 1 || height < 1 || width > Content.Texture.MaxSize || height > Content.Texture.MaxSize)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a render texture is 1 to {Content.Texture.MaxSize} pixels on each side, not {width}x{height}");
        }
        Width = width;
        Height = height;
        Name = "RenderTexture";
    }

    public int Width { get; }

    public int Height { get; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>The backend's target behind this texture, made on first use.</summary>
    internal RenderTarget TargetOn(IRenderBackend backend)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (_target is null || !ReferenceEquals(_owner, backend) || _target.IsReleased)
        {
            _target = backend.CreateRenderTarget(Width, Height);
            _owner = backend;
        }
        _target.FilterMode = FilterMode;
        return _target;
    }

    /// <summary>The texture's pixels as last rendered, bottom row first, or null before anything drew into it.</summary>
    public byte[]? ReadPixels()
    {
        if (_target is null || _owner is null || _target.IsReleased)
        {
            return null;
        }
        byte[] rgba = new byte[Width * Height * 4];
        _owner.ReadPixels(_target, rgba);
        return rgba;
    }

    private protected override void OnObjectDestroyed()
    {
        if (_target is { IsReleased: false } target && _owner is not null)
        {
            _owner.ReleaseRenderTarget(target);
        }
        _target = null;
        _owner = null;
    }
}
