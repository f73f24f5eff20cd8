using System.Numerics;
using VornEngine.Content;

namespace VornEngine.Rendering;

/// <summary>
/// A renderer without a device: rasterises every batch on the CPU into RGBA buffers, so tests and
/// headless runs see the same pixels a window would show. Triangles are filled by pixel centre
/// with a top-left rule (quads sharing an edge blend each pixel once), textures are sampled
/// bilinearly with clamped edges, colours blended with straight alpha.
/// </summary>
public sealed class HeadlessRenderBackend : IRenderBackend
{
    private readonly Dictionary<Texture, TextureCopy> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Surface _screen;
    private Surface? _current;
    private bool _disposed;

    public HeadlessRenderBackend(int width, int height)
    {
        if (width < 1 || height < 1 || width > Texture.MaxSize || height > Texture.MaxSize)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a render target is 1 to {Texture.MaxSize} pixels on each side, not {width}x{height}");
        }
        _screen = new Surface(width, height);
    }

    public int Width => _screen.Width;

    public int Height => _screen.Height;

    /// <summary>Triangles drawn since the backend was made, for tests and diagnostics.</summary>
    public long TrianglesDrawn { get; private set; }

    /// <summary>Draw calls since the backend was made.</summary>
    public long DrawCalls { get; private set; }

    public void UploadTexture(Texture texture) => CopyOf(texture);

    public void ReleaseTexture(Texture texture) => _textures.Remove(texture);

    public RenderTarget CreateRenderTarget(int width, int height)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (width < 1 || height < 1 || width > Texture.MaxSize || height > Texture.MaxSize)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a render target is 1 to {Texture.MaxSize} pixels on each side, not {width}x{height}");
        }
        return new Surface(width, height);
    }

    public void ReleaseRenderTarget(RenderTarget target)
    {
        Surface surface = Own(target);
        if (ReferenceEquals(surface, _current))
        {
            throw new InvalidOperationException("cannot release the render target that is being drawn into");
        }
        surface.Release();
    }

    public void BeginTarget(RenderTarget? target, Color clear)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_current is not null)
        {
            throw new InvalidOperationException("a target is already being drawn into; end it first");
        }
        Surface surface = target is null ? _screen : Own(target);
        if (target is null)
        {
            ForgetDestroyedTextures();
        }
        surface.Clear((Color32)clear);
        _current = surface;
    }

    public void Draw(Texture? texture, RectInt scissor, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        Surface surface = _current ?? throw new InvalidOperationException("Draw needs a target; call BeginTarget first");
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"indices come in threes, one triple per triangle, not {indices.Length}", nameof(indices));
        }
        DrawCalls++;
        RectInt clip = scissor.Intersect(new RectInt(0, 0, surface.Width, surface.Height));
        if (clip.IsEmpty || indices.Length == 0)
        {
            return;
        }
        TextureCopy? copy = texture is null ? null : CopyOf(texture);
        surface.MarkDrawn();
        for (int i = 0; i < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
            {
                throw new ArgumentException($"triangle {i / 3} names a vertex outside the {vertices.Length} given", nameof(indices));
            }
            Rasterizer.FillTriangle(surface.Pixels, surface.Width, clip, vertices[a], vertices[b], vertices[c], copy);
            TrianglesDrawn++;
        }
    }

    public void EndTarget()
    {
        if (_current is null)
        {
            throw new InvalidOperationException("no target is being drawn into");
        }
        _current = null;
    }

    public void ReadPixels(RenderTarget? target, Span<byte> rgba)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Surface surface = target is null ? _screen : Own(target);
        int needed = surface.Width * surface.Height * 4;
        if (rgba.Length != needed)
        {
            throw new ArgumentException($"the target is {surface.Width}x{surface.Height} and needs {needed} bytes, not {rgba.Length}", nameof(rgba));
        }
        surface.CopyTo(rgba);
    }

    public void Dispose()
    {
        _disposed = true;
        _textures.Clear();
        _current = null;
    }

    /// <summary>Copies of destroyed textures are dropped once a frame, so unloaded pictures do not stay in memory here.</summary>
    private void ForgetDestroyedTextures()
    {
        foreach (Texture texture in _textures.Keys)
        {
            if (texture.IsDestroyed)
            {
                _textures.Remove(texture);
            }
        }
    }

    private TextureCopy CopyOf(Texture texture)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_textures.TryGetValue(texture, out TextureCopy? copy))
        {
            copy = new TextureCopy();
            _textures.Add(texture, copy);
        }
        copy.Refresh(texture);
        return copy;
    }

    private Surface Own(RenderTarget target)
    {
        if (target is not Surface surface)
        {
            throw new ArgumentException("the render target was made by another backend", nameof(target));
        }
        if (surface.IsReleased)
        {
            throw new InvalidOperationException("the render target was released");
        }
        return surface;
    }

    /// <summary>The screen or a render target: one packed RGBA word per pixel, bottom row first.</summary>
    private sealed class Surface(int width, int height) : RenderTarget(width, height)
    {
        private uint[]? _pixels;
        private uint _cleanColour;
        private bool _clean = true;

        /// <summary>
        /// The pixels, made on the first draw: until then the surface is all one clear colour, so an
        /// engine that never draws a canvas never pays for a screen buffer.
        /// </summary>
        public uint[] Pixels
        {
            get
            {
                if (_pixels is null)
                {
                    _pixels = new uint[Width * Height];
                    _pixels.AsSpan().Fill(_cleanColour);
                }
                return _pixels;
            }
        }

        public void Clear(Color32 colour)
        {
            uint packed = Rasterizer.Pack(colour);
            // A frame with nothing drawn leaves the surface as the clear left it; filling it again changes nothing.
            if (_clean && _cleanColour == packed)
            {
                return;
            }
            _pixels?.AsSpan().Fill(packed);
            _clean = true;
            _cleanColour = packed;
        }

        public void MarkDrawn() => _clean = false;

        public void CopyTo(Span<byte> rgba) => System.Runtime.InteropServices.MemoryMarshal.AsBytes(Pixels.AsSpan()).CopyTo(rgba);

        public void Release()
        {
            _pixels = [];
            _clean = false;
            IsReleased = true;
        }
    }
}

/// <summary>The backend's copy of a texture, taken again whenever the texture's version moves on.</summary>
internal sealed class TextureCopy
{
    private int _version;

    public uint[] Pixels { get; private set; } = [];

    public int Width { get; private set; }

    public int Height { get; private set; }

    public void Refresh(Texture texture)
    {
        if (_version == texture.Version && Width == texture.Width && Height == texture.Height)
        {
            return;
        }
        ReadOnlySpan<byte> raw = texture.GetRawData();
        if (Pixels.Length != texture.Width * texture.Height)
        {
            Pixels = new uint[texture.Width * texture.Height];
        }
        raw.CopyTo(System.Runtime.InteropServices.MemoryMarshal.AsBytes(Pixels.AsSpan()));
        Width = texture.Width;
        Height = texture.Height;
        _version = texture.Version;
    }

    /// <summary>Bilinear sample at normalized coordinates, edges clamped; channels 0–255 as floats.</summary>
    public Vector4 Sample(float u, float v)
    {
        float fx = Math.Clamp(u * Width - 0.5f, 0f, Width - 1);
        float fy = Math.Clamp(v * Height - 0.5f, 0f, Height - 1);
        if (float.IsNaN(fx) || float.IsNaN(fy))
        {
            return Vector4.Zero;
        }
        int x0 = (int)fx;
        int y0 = (int)fy;
        int x1 = Math.Min(x0 + 1, Width - 1);
        int y1 = Math.Min(y0 + 1, Height - 1);
        float tx = fx - x0;
        float ty = fy - y0;
        uint[] p = Pixels;
        Vector4 bottom = Vector4.Lerp(Rasterizer.Unpack(p[y0 * Width + x0]), Rasterizer.Unpack(p[y0 * Width + x1]), tx);
        Vector4 top = Vector4.Lerp(Rasterizer.Unpack(p[y1 * Width + x0]), Rasterizer.Unpack(p[y1 * Width + x1]), tx);
        return Vector4.Lerp(bottom, top, ty);
    }
}
