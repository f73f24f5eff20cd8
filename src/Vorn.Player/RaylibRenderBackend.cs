/*
 * Draws the engine's triangle batches in passes: BeginTarget opens one on the screen or a render
 * target, Draw and DrawTarget add triangles to it, and EndTarget closes it. The field _current
 * holds the open target and enforces that order, so drawing without one throws, as does opening a
 * second or blitting inside one. A draw passes through Drawing, which checks the indices, then
 * Upload, which finds or refreshes the GPU texture, and DrawTriangles, which clips, picks the
 * shader and flushes. Blit sets up its own state and runs between passes. Closing a pass on the
 * screen also frees the uploads of destroyed textures.
 */
using Raylib_cs;
using VornEngine.Content;
using VornEngine.Rendering;
using VornEngine.Values;
using EColor = VornEngine.Values.Color;
using Material = VornEngine.Rendering.Material;
using RColor = Raylib_cs.Color;

namespace VornPlayer;

/// <summary>
/// The render backend of the window: batches go through rlgl into OpenGL framebuffers, textures
/// are uploaded when first drawn and again when their pixels change. The screen is a render
/// texture of the device's resolution that the window shows scaled.
/// </summary>
/// <remarks>
/// The engine's coordinates count y up from the bottom edge, which is OpenGL's own framebuffer and
/// texture order, so a y-up projection lets pixels, scissor rectangles, texture rows and read-back
/// rows all pass through without flips.
/// </remarks>
internal sealed unsafe class RaylibRenderBackend : IRenderBackend
{
    // OpenGL's blend constants: straight alpha for colour, "over" for the stored alpha.
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    /// <summary>
    /// Keyed by object identity, so a texture finds its own upload whatever equality its type
    /// defines. Each entry owns its GPU texture: whoever drops or replaces the entry must unload
    /// that too.
    /// </summary>
    private readonly Dictionary<Texture, Uploaded> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly RaylibShaders _shaders = new();
    /// <summary>
    /// Stands in wherever a caller passes a null target. ReleaseRenderTarget refuses it; it lives
    /// until Dispose.
    /// </summary>
    private readonly RaylibRenderTarget _screen;
    /// <summary>
    /// Null between passes. BeginTarget sets it as its last step, so a call that throws on its
    /// checks leaves no pass open.
    /// </summary>
    private RaylibRenderTarget? _current;
    private bool _disposed;

    public RaylibRenderBackend(int width, int height)
    {
        _screen = new RaylibRenderTarget(width, height);
        // A new framebuffer's contents are undefined, so an empty pass gives the screen opaque
        // black before anything reads or shows it.
        BeginTarget(null, new EColor(0, 0, 0, 1));
        EndTarget();
    }

    public int Width => _screen.Width;

    public int Height => _screen.Height;

    /// <summary>The screen's colour texture, bottom row first, for the window to show.</summary>
    public Texture2D ScreenTexture => _screen.Texture.Texture;

    /// <summary>Textures held on the device now, for tests and diagnostics.</summary>
    public int UploadedTextures => _textures.Count;

    /// <summary>
    /// Calling this ahead of time moves the cost out of the first draw, which then finds a matching
    /// entry and sends no pixels.
    /// </summary>
    public void UploadTexture(Texture texture) => Upload(texture);

    public void ReleaseTexture(Texture texture)
    {
        // A texture that was never uploaded, or was already released, is ignored. One that is
        // drawn again after release is simply uploaded anew.
        if (_textures.Remove(texture, out Uploaded? uploaded))
        {
            Raylib.UnloadTexture(uploaded.Gpu);
        }
    }

    public RenderTarget CreateRenderTarget(int width, int height)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (width < 1 || height < 1 || width > Texture.MaxSize || height > Texture.MaxSize)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a render target is 1 to {Texture.MaxSize} pixels on each side, not {width}x{height}");
        }
        var target = new RaylibRenderTarget(width, height);
        // Cleared to transparent because fresh framebuffer memory is undefined, and the target may
        // be sampled before anything is drawn into it.
        Raylib.BeginTextureMode(target.Texture);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        Raylib.EndTextureMode();
        return target;
    }

    public void ReleaseRenderTarget(RenderTarget target)
    {
        // Own throws for a target already marked released, so a second release is an error, not a
        // no-op.
        RaylibRenderTarget own = Own(target);
        if (ReferenceEquals(own, _current))
        {
            throw new InvalidOperationException("cannot release the render target that is being drawn into");
        }
        if (ReferenceEquals(own, _screen))
        {
            throw new InvalidOperationException("the screen is not a render target to release");
        }
        own.Release();
    }

    public void BeginTarget(RenderTarget? target, EColor clear)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_current is not null)
        {
            throw new InvalidOperationException("a target is already being drawn into; end it first");
        }
        RaylibRenderTarget into = target is null ? _screen : Own(target);
        Raylib.BeginTextureMode(into.Texture);
        // BeginTextureMode installs raylib's y-down projection, so this must come after it. With
        // the new one, (0, 0) is the bottom left corner and (Width, Height) the top right.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, into.Width, 0, into.Height, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Color32 c = (Color32)clear;
        Raylib.ClearBackground(new RColor(c.R, c.G, c.B, c.A));
        // Widgets are wound either way; the headless rasteriser fills both, so must this.
        Rlgl.DisableBackfaceCulling();
        // The alpha channel gets its own factors so that translucent drawing does not thin out the
        // target. Alpha 0.5 over an opaque pixel stores 0.5 * 1 + 1 * 0.5 = 1; with the colour
        // factors it would store 0.5 * 0.5 + 1 * 0.5 = 0.75. The factors take effect when the
        // custom blend mode begins, so they are set before it.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        _current = into;
    }

    public void Draw(Texture? texture, RectInt scissor, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices) =>
        Draw(texture, null, scissor, vertices, indices);

    public void Draw(Texture? texture, Material? material, RectInt scissor, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        // Checked before the upload, so a rejected call leaves the texture cache untouched.
        RaylibRenderTarget target = Drawing(vertices, indices);
        if (texture is null)
        {
            // rlgl's default texture is a single white pixel, so an untextured batch takes the
            // same path as a textured one and shows its vertex colours.
            DrawTriangles(target, Rlgl.GetTextureIdDefault(), 1, 1, material, scissor, vertices, indices);
            return;
        }
        Uploaded uploaded = Upload(texture);
        DrawTriangles(target, uploaded.Gpu.Id, uploaded.Gpu.Width, uploaded.Gpu.Height, material, scissor, vertices, indices);
    }

    public void DrawTarget(RenderTarget source, Material? material, RectInt scissor, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        RaylibRenderTarget from = Own(source);
        RaylibRenderTarget target = Drawing(vertices, indices);
        // OpenGL leaves the result undefined when a shader reads the texture it is rendering into.
        if (ReferenceEquals(from, target))
        {
            throw new InvalidOperationException("a render target cannot be sampled while it is being drawn into");
        }
        from.ApplyFilter();
        DrawTriangles(target, from.Texture.Texture.Id, from.Width, from.Height, material, scissor, vertices, indices);
    }

    public void Blit(RenderTarget source, RenderTarget destination, Material? material, int pass)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_current is not null)
        {
            throw new InvalidOperationException("a blit runs between targets; end the current one first");
        }
        RaylibRenderTarget from = Own(source);
        RaylibRenderTarget into = Own(destination);
        if (ReferenceEquals(from, into))
        {
            throw new InvalidOperationException("a blit cannot read the target it writes");
        }
        // Without a material there is one pass, so only pass 0 is accepted.
        int passes = material?.Shader.PassCount ?? 1;
        // The unsigned comparison catches both ends at once: -1 becomes 4294967295, which is
        // beyond any pass count.
        if ((uint)pass >= (uint)passes)
        {
            throw new ArgumentOutOfRangeException(nameof(pass), $"shader \"{material?.Shader.Name ?? VornEngine.Rendering.Shader.Default.Name}\" has passes 0 to {passes - 1}, not {pass}");
        }
        Shading shading = Shading.Of(material);
        from.ApplyFilter();
        Raylib.BeginTextureMode(into.Texture);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, into.Width, 0, into.Height, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
        // A pass replaces the destination, alpha included: no blending.
        Rlgl.DrawRenderBatchActive();
        // Blend state changes at once while rlgl's vertices wait in its batch, so the flush just
        // above draws anything pending under the old state first.
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(_shaders.Use(shading, pass, from.Width, from.Height));
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(from.Texture.Texture.Id);
        var white = new Color32(255, 255, 255, 255);
        // Two triangles cover the whole destination, which is why it needs no clear. Texture
        // coordinates run from 0 to 1 whatever the sizes, so a 200x100 source shrinks to fit a
        // 100x50 destination.
        Emit(new Vertex(new(0, 0), new(0, 0), white));
        Emit(new Vertex(new(into.Width, 0), new(1, 0), white));
        Emit(new Vertex(new(into.Width, into.Height), new(1, 1), white));
        Emit(new Vertex(new(into.Width, into.Height), new(1, 1), white));
        Emit(new Vertex(new(0, into.Height), new(0, 1), white));
        Emit(new Vertex(new(0, 0), new(0, 0), white));
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The quad has to be drawn here, while its shader is active and blending is still off.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Draws over the finished screen with raylib's own 2D calls (y down from the top edge), for what
    /// the player lays over the game's frame; what is drawn shows in the window and in screenshots.
    /// </summary>
    internal void DrawOverScreen(Action draw)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // The projection is left as raylib sets it, unlike in BeginTarget, which is what gives the
        // callback y-down coordinates.
        Raylib.BeginTextureMode(_screen.Texture);
        try
        {
            draw();
        }
        finally
        {
            // Runs even when the callback throws, so later drawing does not keep landing in the
            // screen texture; the exception still reaches the caller.
            Raylib.EndTextureMode();
        }
    }

    public void EndTarget()
    {
        RaylibRenderTarget target = _current ?? throw new InvalidOperationException("no target is being drawn into");
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
        _current = null;
        // Destroyed textures keep their GPU memory until a screen pass ends; passes on other
        // targets do not sweep. Each draw has flushed its batch by now, so no queued vertices
        // still refer to them.
        if (ReferenceEquals(target, _screen))
        {
            ReleaseDestroyedTextures();
        }
    }

    public void ReadPixels(RenderTarget? target, Span<byte> rgba)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        RaylibRenderTarget from = target is null ? _screen : Own(target);
        int needed = from.Width * from.Height * 4;
        // The length must match exactly: a 1920x1080 target takes 1920 * 1080 * 4 = 8294400 bytes.
        if (rgba.Length != needed)
        {
            throw new ArgumentException($"the target is {from.Width}x{from.Height} and needs {needed} bytes, not {rgba.Length}", nameof(rgba));
        }
        // The image is an unmanaged copy that raylib allocated, so it is unloaded in the finally
        // block even if the conversion or the copy throws.
        Image image = Raylib.LoadImageFromTexture(from.Texture.Texture);
        try
        {
            // The copy below counts on four bytes per pixel; any other layout would not match the
            // size computed above.
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }
            new ReadOnlySpan<byte>(image.Data, needed).CopyTo(rgba);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        // An open pass is closed first, while the textures, shaders and screen it uses still
        // exist. Targets from CreateRenderTarget are not tracked here; ReleaseRenderTarget frees
        // those.
        if (_current is not null)
        {
            EndTarget();
        }
        foreach (Uploaded uploaded in _textures.Values)
        {
            Raylib.UnloadTexture(uploaded.Gpu);
        }
        _textures.Clear();
        _shaders.Dispose();
        _screen.Release();
    }

    /// <summary>
    /// Returns the open target after checking the whole batch up front. A bad index found halfway
    /// through DrawTriangles would throw with the scissor on and a primitive begun. With 4
    /// vertices, indices 4 and -1 are both refused, as is a list of 7 indices; an empty list passes
    /// and draws nothing.
    /// </summary>
    private RaylibRenderTarget Drawing(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        RaylibRenderTarget target = _current ?? throw new InvalidOperationException("Draw needs a target; call BeginTarget first");
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"indices come in threes, one triple per triangle, not {indices.Length}", nameof(indices));
        }
        foreach (int index in indices)
        {
            if ((uint)index >= (uint)vertices.Length)
            {
                throw new ArgumentException($"an index names a vertex outside the {vertices.Length} given", nameof(indices));
            }
        }
        return target;
    }

    private void DrawTriangles(RaylibRenderTarget target, uint textureId, int textureWidth, int textureHeight, Material? material,
        RectInt scissor, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        // Keeps the scissor inside the target: x from -10 to 40 on a target 100 wide becomes 0 to
        // 40.
        RectInt clip = scissor.Intersect(new RectInt(0, 0, target.Width, target.Height));
        Shading shading = Shading.Of(material);
        // Returns before any device state changes, so a skipped batch has nothing to undo.
        if (clip.IsEmpty || indices.Length == 0 || shading.Program == ShaderProgram.Hidden)
        {
            return;
        }
        // rlgl collects vertices and draws them later: the scissor must hold until this batch is flushed.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(clip.X, clip.Y, clip.Width, clip.Height);
        bool plain = shading == Shading.Plain;
        if (!plain)
        {
            // Materials drawn this way use pass 0; other passes are reached through Blit. Plain
            // shading stays on raylib's default shader.
            Raylib.BeginShaderMode(_shaders.Use(shading, 0, textureWidth, textureHeight));
        }
        // Beginning a new kind of primitive resets rlgl's texture, so the texture is set after it.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(textureId);
        for (int i = 0; i < indices.Length; i += 3)
        {
            // Asked before each triangle's first vertex, so when rlgl's buffer is full it flushes
            // between triangles and never splits one. The pieces share the same scissor and
            // shader.
            Rlgl.CheckRenderBatchLimit(3);
            Emit(vertices[indices[i]]);
            Emit(vertices[indices[i + 1]]);
            Emit(vertices[indices[i + 2]]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Draws the batch while its scissor, shader and texture are still in force.
        Rlgl.DrawRenderBatchActive();
        if (!plain)
        {
            Raylib.EndShaderMode();
        }
        Rlgl.DisableScissorTest();
    }

    private static void Emit(in Vertex v)
    {
        // rlgl attaches the current colour and texture coordinate to a vertex when its position
        // arrives, so the position goes last.
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    private Uploaded Upload(Texture texture)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // Three outcomes: same version and size reuses the upload, a new version at the same size
        // overwrites it in place, and a new or resized texture gets a fresh one. A 64x64 texture
        // going from version 3 to 4 is overwritten; if it becomes 128x128, the old upload is
        // unloaded and replaced.
        if (_textures.TryGetValue(texture, out Uploaded? uploaded)
            && uploaded.Version == texture.Version && uploaded.Gpu.Width == texture.Width && uploaded.Gpu.Height == texture.Height)
        {
            ApplyFilter(uploaded, texture.FilterMode);
            return uploaded;
        }
        ReadOnlySpan<byte> pixels = texture.GetRawData();
        if (uploaded is not null && uploaded.Gpu.Width == texture.Width && uploaded.Gpu.Height == texture.Height)
        {
            Raylib.UpdateTexture(uploaded.Gpu, pixels);
            uploaded.Version = texture.Version;
            ApplyFilter(uploaded, texture.FilterMode);
            return uploaded;
        }
        if (uploaded is not null)
        {
            Raylib.UnloadTexture(uploaded.Gpu);
        }
        Texture2D gpu;
        // Pins the managed pixels while raylib reads them through a raw pointer. They are copied
        // to the GPU during the call, and the image is not unloaded because raylib does not own
        // its memory.
        fixed (byte* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, RaylibRenderTarget.FilterOf(texture.FilterMode));
        // Clamping keeps bilinear filtering from blending in pixels of the opposite edge.
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        uploaded = new Uploaded(gpu, texture.Version) { Filter = texture.FilterMode };
        _textures[texture] = uploaded;
        return uploaded;
    }

    private static void ApplyFilter(Uploaded uploaded, FilterMode filter)
    {
        // The filter is tracked apart from the version, so changing it alone sends no pixels, and
        // an unchanged one costs no device call.
        if (uploaded.Filter != filter)
        {
            Raylib.SetTextureFilter(uploaded.Gpu, RaylibRenderTarget.FilterOf(filter));
            uploaded.Filter = filter;
        }
    }

    private void ReleaseDestroyedTextures()
    {
        // Gathered first and released afterwards, so the dictionary is not modified while it is
        // enumerated. The list is created only once something is found.
        List<Texture>? gone = null;
        foreach (Texture texture in _textures.Keys)
        {
            if (texture.IsDestroyed)
            {
                (gone ??= []).Add(texture);
            }
        }
        if (gone is not null)
        {
            foreach (Texture texture in gone)
            {
                ReleaseTexture(texture);
            }
        }
    }

    /// <summary>
    /// Every target handed in by a caller goes through here before use. Null fails the type test
    /// too, so methods that accept null for the screen must resolve it first.
    /// </summary>
    private RaylibRenderTarget Own(RenderTarget target)
    {
        if (target is not RaylibRenderTarget own)
        {
            throw new ArgumentException("the render target was made by another backend", nameof(target));
        }
        if (own.IsReleased)
        {
            throw new InvalidOperationException("the render target was released");
        }
        return own;
    }

    private sealed class Uploaded(Texture2D gpu, int version)
    {
        public Texture2D Gpu { get; } = gpu;

        /// <summary>
        /// The texture version whose pixels were last sent; Upload compares it to decide whether to
        /// send them again.
        /// </summary>
        public int Version { get; set; } = version;

        public FilterMode Filter { get; set; }
    }
}
