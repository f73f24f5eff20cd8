using System.Numerics;
using VornEngine.Content;
using VornEngine.Values;

namespace VornEngine.Rendering;

/// <summary>
/// A renderer without a device: rasterises batches on the CPU into RGBA buffers, so tests and
/// headless runs see the same pixels a window would show. Triangles are filled by pixel centre
/// with a top-left rule (quads sharing an edge blend each pixel once), textures are sampled
/// bilinearly with clamped edges, colours blended with straight alpha.
/// </summary>
/// <remarks>
/// Draws are recorded and rasterised only when a target's pixels are read: a headless run reads
/// a frame for a screenshot or a test's look, and filling a phone-sized screen on the CPU every
/// frame would slow the whole game far below its frame rate for pixels nobody sees.
/// </remarks>
public sealed class HeadlessRenderBackend : IRenderBackend
{
    private readonly Dictionary<Texture, TextureCopy> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Surface> _surfaces = [];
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
        _surfaces.Add(_screen);
    }

    public int Width => _screen.Width;

    public int Height => _screen.Height;

    /// <summary>Triangles given to draw since the backend was made, for tests and diagnostics.</summary>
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
        var surface = new Surface(width, height);
        _surfaces.Add(surface);
        return surface;
    }

    public void ReleaseRenderTarget(RenderTarget target)
    {
        Surface surface = Own(target);
        if (ReferenceEquals(surface, _current))
        {
            throw new InvalidOperationException("cannot release the render target that is being drawn into");
        }
        surface.Release();
        _surfaces.Remove(surface);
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
        for (int i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)vertices.Length)
            {
                throw new ArgumentException($"triangle {i / 3} names a vertex outside the {vertices.Length} given", nameof(indices));
            }
        }
        TextureCopy? copy = texture is null ? null : CopyOf(texture);
        surface.Record(copy, clip, vertices, indices);
        TrianglesDrawn += indices.Length / 3;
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
        surface.Resolve();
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
        if (copy.IsBehind(texture))
        {
            // Recorded draws sample the copy as it was when they were made (a glyph atlas that
            // grew has new coordinates for everything): they are rasterised before it changes.
            foreach (Surface surface in _surfaces)
            {
                surface.ResolveIfSampling(copy);
            }
            copy.Refresh(texture);
        }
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

    /// <summary>
    /// The screen or a render target: one packed RGBA word per pixel, bottom row first, and the
    /// draws recorded since its last clear that its pixels do not show yet.
    /// </summary>
    private sealed class Surface(int width, int height) : RenderTarget(width, height)
    {
        private readonly List<(TextureCopy? Texture, RectInt Clip, int FirstIndex, int IndexCount)> _draws = [];
        private Vertex[] _vertices = [];
        private int[] _indices = [];
        private int _vertexCount;
        private int _indexCount;
        private uint[]? _pixels;
        private uint _clearColour;
        private bool _filled = true;
        private bool _drawn;

        /// <summary>
        /// Starts the target over in one colour. Nothing is filled yet: a target that is never read
        /// costs nothing, and one that was only ever cleared needs no buffer of its own.
        /// </summary>
        public void Clear(Color32 colour)
        {
            uint packed = Rasterizer.Pack(colour);
            _draws.Clear();
            _vertexCount = 0;
            _indexCount = 0;
            // A target that holds this colour alone already needs no fill again.
            _filled = _filled && !_drawn && _clearColour == packed;
            _drawn = false;
            _clearColour = packed;
        }

        public void Record(TextureCopy? texture, RectInt clip, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
        {
            // A canvas hands every batch its whole vertex array: only the stretch the batch's
            // triangles use is kept, so a frame keeps each vertex once however many batches it has.
            int first = int.MaxValue;
            int last = -1;
            foreach (int index in indices)
            {
                first = Math.Min(first, index);
                last = Math.Max(last, index);
            }
            ReadOnlySpan<Vertex> used = vertices[first..(last + 1)];
            EnsureRoom(ref _vertices, _vertexCount + used.Length);
            EnsureRoom(ref _indices, _indexCount + indices.Length);
            used.CopyTo(_vertices.AsSpan(_vertexCount));
            Span<int> stored = _indices.AsSpan(_indexCount, indices.Length);
            int shift = _vertexCount - first;
            for (int i = 0; i < indices.Length; i++)
            {
                stored[i] = indices[i] + shift;
            }
            _draws.Add((texture, clip, _indexCount, indices.Length));
            _vertexCount += used.Length;
            _indexCount += indices.Length;
        }

        public void ResolveIfSampling(TextureCopy texture)
        {
            foreach ((TextureCopy? sampled, _, _, _) in _draws)
            {
                if (ReferenceEquals(sampled, texture))
                {
                    Resolve();
                    return;
                }
            }
        }

        /// <summary>Brings the pixels up to date with the clear and every draw recorded since.</summary>
        public void Resolve()
        {
            if (!_filled)
            {
                Pixels().AsSpan().Fill(_clearColour);
                _filled = true;
            }
            if (_draws.Count == 0)
            {
                return;
            }
            uint[] pixels = Pixels();
            foreach ((TextureCopy? texture, RectInt clip, int first, int count) in _draws)
            {
                for (int i = first; i < first + count; i += 3)
                {
                    Rasterizer.FillTriangle(pixels, Width, clip, _vertices[_indices[i]], _vertices[_indices[i + 1]], _vertices[_indices[i + 2]], texture);
                }
            }
            _draws.Clear();
            _vertexCount = 0;
            _indexCount = 0;
            _drawn = true;
        }

        public void CopyTo(Span<byte> rgba)
        {
            if (_pixels is null)
            {
                System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba).Fill(_clearColour);
                return;
            }
            System.Runtime.InteropServices.MemoryMarshal.AsBytes(_pixels.AsSpan()).CopyTo(rgba);
        }

        public void Release()
        {
            _pixels = [];
            _draws.Clear();
            IsReleased = true;
        }

        private uint[] Pixels()
        {
            if (_pixels is null)
            {
                _pixels = new uint[Width * Height];
                _pixels.AsSpan().Fill(_clearColour);
            }
            return _pixels;
        }

        private static void EnsureRoom<T>(ref T[] buffer, int needed)
        {
            if (buffer.Length < needed)
            {
                Array.Resize(ref buffer, Math.Max(needed, Math.Max(256, buffer.Length * 2)));
            }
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

    public bool IsBehind(Texture texture) => _version != texture.Version || Width != texture.Width || Height != texture.Height;

    public void Refresh(Texture texture)
    {
        if (!IsBehind(texture))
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
