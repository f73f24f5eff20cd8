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
    private readonly List<Picture> _frozen = [];
    private readonly List<Picture> _spare = [];
    private readonly Surface _screen;
    private Surface? _current;
    private bool _disposed;

    public HeadlessRenderBackend(int width, int height)
    {
        if (width < 1 || height < 1 || width > Texture.MaxSize || height > Texture.MaxSize)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a render target is 1 to {Texture.MaxSize} pixels on each side, not {width}x{height}");
        }
        _screen = new Surface(this, width, height);
        _surfaces.Add(_screen);
    }

    public int Width => _screen.Width;

    public int Height => _screen.Height;

    /// <summary>Triangles given to draw since the backend was made, for tests and diagnostics.</summary>
    public long TrianglesDrawn { get; private set; }

    /// <summary>Draw calls since the backend was made.</summary>
    public long DrawCalls { get; private set; }

    /// <summary>Pictures left behind by their targets and kept for the draws that still sample them.</summary>
    internal int PicturesKeptForReaders => _frozen.Count;

    /// <summary>Full-target shader passes rasterised so far: blits whose pixels were needed.</summary>
    public long PassesRun { get; private set; }

    public void UploadTexture(Texture texture) => CopyOf(texture);

    public void ReleaseTexture(Texture texture) => _textures.Remove(texture);

    public RenderTarget CreateRenderTarget(int width, int height)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (width < 1 || height < 1 || width > Texture.MaxSize || height > Texture.MaxSize)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a render target is 1 to {Texture.MaxSize} pixels on each side, not {width}x{height}");
        }
        var surface = new Surface(this, width, height);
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
            _frozen.RemoveAll(picture => !picture.IsFrozen || !picture.IsPending);
        }
        surface.Clear((Color32)clear);
        _current = surface;
    }

    public void Draw(Texture? texture, RectInt scissor, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices) =>
        Draw(texture, null, scissor, vertices, indices);

    public void Draw(Texture? texture, Material? material, RectInt scissor, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        Surface surface = Drawing(scissor, vertices, indices, out RectInt clip);
        Shading shading = Shading.Of(material);
        if (clip.IsEmpty || indices.Length == 0 || shading.Program == ShaderProgram.Hidden)
        {
            return;
        }
        TextureCopy? copy = texture is null ? null : CopyOf(texture);
        surface.Picture.Record(new Source(copy, null, texture?.FilterMode ?? FilterMode.Bilinear), shading, clip, vertices, indices);
        TrianglesDrawn += indices.Length / 3;
    }

    public void DrawTarget(RenderTarget source, Material? material, RectInt scissor, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        Surface from = Own(source);
        if (ReferenceEquals(from, _current))
        {
            throw new InvalidOperationException("a render target cannot be sampled while it is being drawn into");
        }
        Surface surface = Drawing(scissor, vertices, indices, out RectInt clip);
        Shading shading = Shading.Of(material);
        if (clip.IsEmpty || indices.Length == 0 || shading.Program == ShaderProgram.Hidden)
        {
            return;
        }
        surface.Picture.Record(new Source(null, from.Picture, from.FilterMode), shading, clip, vertices, indices);
        TrianglesDrawn += indices.Length / 3;
    }

    public void Blit(RenderTarget source, RenderTarget destination, Material? material, int pass)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_current is not null)
        {
            throw new InvalidOperationException("a blit runs between targets; end the current one first");
        }
        Surface from = Own(source);
        Surface into = Own(destination);
        if (ReferenceEquals(from, into))
        {
            throw new InvalidOperationException("a blit cannot read the target it writes");
        }
        Shading shading = Shading.Of(material);
        int passes = material?.Shader.PassCount ?? 1;
        if ((uint)pass >= (uint)passes)
        {
            throw new ArgumentOutOfRangeException(nameof(pass), $"shader \"{material?.Shader.Name ?? Shader.Default.Name}\" has passes 0 to {passes - 1}, not {pass}");
        }
        into.Replace(new Source(null, from.Picture, from.FilterMode), shading, pass);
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
        surface.Picture.Resolve();
        surface.Picture.CopyTo(rgba);
    }

    public void Dispose()
    {
        _disposed = true;
        _textures.Clear();
        _frozen.Clear();
        _spare.Clear();
        _current = null;
    }

    private Surface Drawing(RectInt scissor, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, out RectInt clip)
    {
        Surface surface = _current ?? throw new InvalidOperationException("Draw needs a target; call BeginTarget first");
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"indices come in threes, one triple per triangle, not {indices.Length}", nameof(indices));
        }
        DrawCalls++;
        clip = scissor.Intersect(new RectInt(0, 0, surface.Width, surface.Height));
        if (clip.IsEmpty || indices.Length == 0)
        {
            return surface;
        }
        for (int i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)vertices.Length)
            {
                throw new ArgumentException($"triangle {i / 3} names a vertex outside the {vertices.Length} given", nameof(indices));
            }
        }
        return surface;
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
                surface.Picture.ResolveIfSampling(copy);
            }
            foreach (Picture picture in _frozen)
            {
                picture.ResolveIfSampling(copy);
            }
            copy.Refresh(texture);
        }
        return copy;
    }

    private Surface Own(RenderTarget target)
    {
        if (target is not Surface surface || !ReferenceEquals(surface.Owner, this))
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
    /// A picture of the size to start over in: one that a left-behind chain let go of, so a blur
    /// that runs every frame reuses the same few pictures and their buffers, or a new one.
    /// </summary>
    private Picture SparePicture(int width, int height)
    {
        for (int i = _spare.Count - 1; i >= 0; i--)
        {
            Picture picture = _spare[i];
            if (picture.Width == width && picture.Height == height)
            {
                _spare.RemoveAt(i);
                _frozen.Remove(picture);
                picture.Thaw();
                return picture;
            }
        }
        return new Picture(this, width, height);
    }

    /// <summary>What a draw or blit samples: a texture's copy or another picture, and how.</summary>
    private readonly record struct Source(TextureCopy? Texture, Picture? Picture, FilterMode Filter)
    {
        public Sampler? Resolve()
        {
            if (Picture is not null)
            {
                Picture.Resolve();
                return new Sampler(Picture.Pixels(), Picture.Width, Picture.Height, Filter);
            }
            return Texture is null ? null : new Sampler(Texture.Pixels, Texture.Width, Texture.Height, Filter);
        }
    }

    /// <summary>
    /// The screen or a render target. Its contents are a <see cref="Picture"/>; when the target is
    /// started over while another picture's recorded draws still sample the old contents, the old
    /// picture is left to them unresolved and the target takes a fresh one, so a blur chain that
    /// nobody reads is never rasterised.
    /// </summary>
    private sealed class Surface(HeadlessRenderBackend owner, int width, int height) : RenderTarget(width, height)
    {
        public HeadlessRenderBackend Owner { get; } = owner;

        public Picture Picture { get; private set; } = new(owner, width, height);

        public void Clear(Color32 colour)
        {
            Detach();
            Picture.Clear(colour);
        }

        public void Replace(Source source, Shading shading, int pass)
        {
            Detach();
            Picture.Replace(source, shading, pass);
        }

        public void Release()
        {
            Detach();
            Picture.Clear(default);
            IsReleased = true;
        }

        private void Detach()
        {
            if (Picture.Readers > 0)
            {
                Picture.Freeze();
                Owner._frozen.Add(Picture);
                Picture = Owner.SparePicture(Width, Height);
            }
        }
    }

    /// <summary>
    /// Pixels in the making: one packed RGBA word per pixel, bottom row first; what fills it first
    /// (a clear colour or a full-target pass over another picture) and the draws recorded since
    /// that its pixels do not show yet.
    /// </summary>
    private sealed class Picture(HeadlessRenderBackend owner, int width, int height)
    {
        private readonly List<(Source Source, Shading Shading, RectInt Clip, int FirstIndex, int IndexCount)> _draws = [];
        private Vertex[] _vertices = [];
        private int[] _indices = [];
        private int _vertexCount;
        private int _indexCount;
        private uint[]? _pixels;
        private uint _clearColour;
        private (Source Source, Shading Shading, int Pass)? _base;
        private bool _filled = true;
        private bool _drawn;
        private bool _frozen;

        public int Width { get; } = width;

        public int Height { get; } = height;

        /// <summary>Recorded draws or passes of other pictures that will sample this one.</summary>
        public int Readers { get; private set; }

        /// <summary>Whether anything recorded here still waits to be rasterised.</summary>
        public bool IsPending => Readers > 0 && (_draws.Count > 0 || _base is not null || !_filled);

        /// <summary>
        /// Marks a picture that its target has left behind for the draws that still sample it:
        /// once the last of them is gone, what it recorded is dropped too, so a chain of passes
        /// that nobody read lets go of every picture in it.
        /// </summary>
        public void Freeze() => _frozen = true;

        public bool IsFrozen => _frozen;

        /// <summary>Makes a let-go picture a target's current one again.</summary>
        public void Thaw() => _frozen = false;

        public void Read() => Readers++;

        public void Unread()
        {
            Readers--;
            if (Readers == 0 && _frozen)
            {
                DropRecorded();
                owner._spare.Add(this);
            }
        }

        /// <summary>
        /// Starts over in one colour. Nothing is filled yet: a target that is never read costs
        /// nothing, and one that was only ever cleared needs no buffer of its own.
        /// </summary>
        public void Clear(Color32 colour)
        {
            uint packed = Rasterizer.Pack(colour);
            DropRecorded();
            // A target that holds this colour alone already needs no fill again.
            _filled = _filled && !_drawn && _clearColour == packed;
            _drawn = false;
            _clearColour = packed;
        }

        public void Replace(Source source, Shading shading, int pass)
        {
            DropRecorded();
            _base = (source, shading, pass);
            source.Picture!.Read();
            _filled = false;
        }

        public void Record(Source source, Shading shading, RectInt clip, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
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
            if (source.Picture is not null)
            {
                source.Picture.Read();
            }
            _draws.Add((source, shading, clip, _indexCount, indices.Length));
            _vertexCount += used.Length;
            _indexCount += indices.Length;
        }

        public void ResolveIfSampling(TextureCopy texture)
        {
            foreach ((Source source, _, _, _, _) in _draws)
            {
                if (ReferenceEquals(source.Texture, texture))
                {
                    Resolve();
                    return;
                }
            }
        }

        /// <summary>Brings the pixels up to date with what fills it first and every draw recorded since.</summary>
        public void Resolve()
        {
            if (_base is { } pass)
            {
                Sampler sampler = pass.Source.Resolve()!.Value;
                Rasterizer.FillPass(Pixels(), Width, Height, sampler, pass.Shading, pass.Pass);
                owner.PassesRun++;
                pass.Source.Picture!.Unread();
                _base = null;
                _filled = true;
                _drawn = true;
            }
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
            foreach ((Source source, Shading shading, RectInt clip, int first, int count) in _draws)
            {
                Sampler? sampler = source.Resolve();
                for (int i = first; i < first + count; i += 3)
                {
                    Rasterizer.FillTriangle(pixels, Width, clip, _vertices[_indices[i]], _vertices[_indices[i + 1]], _vertices[_indices[i + 2]], sampler, shading);
                }
            }
            DropRecorded();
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

        public uint[] Pixels()
        {
            if (_pixels is null)
            {
                _pixels = new uint[Width * Height];
                _pixels.AsSpan().Fill(_clearColour);
            }
            return _pixels;
        }

        /// <summary>Forgets what was recorded and not rasterised, so the pictures it sampled are no longer held for it.</summary>
        private void DropRecorded()
        {
            foreach ((Source source, _, _, _, _) in _draws)
            {
                if (source.Picture is not null)
                {
                    source.Picture.Unread();
                }
            }
            if (_base is { } pass)
            {
                pass.Source.Picture!.Unread();
                _base = null;
            }
            _draws.Clear();
            _vertexCount = 0;
            _indexCount = 0;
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
}
