using System.Numerics;
using VornEngine.Content;
using VornEngine.Values;

namespace VornEngine.Rendering;

/// <summary>
/// A backend seen through a scale: draws given in the camera's pixels land in a smaller target,
/// their corners and scissor rectangles shrunk to fit it; everything else passes through. A camera
/// whose picture is only read reduced renders straight into the reduced target through this,
/// instead of filling every pixel of a full-size one first.
/// </summary>
internal sealed class ScaledDrawing : IRenderBackend
{
    private Vertex[] _vertices = new Vertex[256];
    private int[] _indices = new int[384];
    private IRenderBackend _inner = null!;
    private Vector2 _scale = Vector2.One;

    public int Width => _inner.Width;

    public int Height => _inner.Height;

    /// <summary>Sets the backend drawn into and the scale from the camera's pixels to the target's.</summary>
    public ScaledDrawing Over(IRenderBackend inner, Vector2 scale)
    {
        _inner = inner;
        _scale = scale;
        return this;
    }

    public void UploadTexture(Texture texture) => _inner.UploadTexture(texture);

    public void ReleaseTexture(Texture texture) => _inner.ReleaseTexture(texture);

    public RenderTarget CreateRenderTarget(int width, int height) => _inner.CreateRenderTarget(width, height);

    public void ReleaseRenderTarget(RenderTarget target) => _inner.ReleaseRenderTarget(target);

    public void BeginTarget(RenderTarget? target, Color clear) => _inner.BeginTarget(target, clear);

    public void Draw(Texture? texture, RectInt scissor, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices) =>
        Draw(texture, null, scissor, vertices, indices);

    public void Draw(Texture? texture, Material? material, RectInt scissor, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        if (Shrink(vertices, indices, out int count))
        {
            _inner.Draw(texture, material, Shrink(scissor), _vertices.AsSpan(0, count), _indices.AsSpan(0, indices.Length));
            return;
        }
        _inner.Draw(texture, material, Shrink(scissor), vertices, indices);
    }

    public void DrawTarget(RenderTarget source, Material? material, RectInt scissor, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        if (Shrink(vertices, indices, out int count))
        {
            _inner.DrawTarget(source, material, Shrink(scissor), _vertices.AsSpan(0, count), _indices.AsSpan(0, indices.Length));
            return;
        }
        _inner.DrawTarget(source, material, Shrink(scissor), vertices, indices);
    }

    public void Blit(RenderTarget source, RenderTarget destination, Material? material, int pass) => _inner.Blit(source, destination, material, pass);

    public void EndTarget() => _inner.EndTarget();

    public void ReadPixels(RenderTarget? target, Span<byte> rgba) => _inner.ReadPixels(target, rgba);

    /// <summary>Nothing of its own to free: the backend it draws into belongs to the engine.</summary>
    public void Dispose()
    {
    }

    private RectInt Shrink(RectInt scissor) =>
        RectInt.Covering(new Rect(scissor.X * _scale.X, scissor.Y * _scale.Y, scissor.Width * _scale.X, scissor.Height * _scale.Y));

    /// <summary>
    /// Copies the vertices the indices name, scaled, with the indices moved to match: a canvas
    /// hands every batch its whole vertex buffer, so only each batch's own stretch is copied.
    /// False, with nothing copied, when an index lies outside the vertices: the backend then
    /// refuses the draw as it would have without the scale.
    /// </summary>
    private bool Shrink(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, out int count)
    {
        count = 0;
        if (indices.Length == 0)
        {
            return false;
        }
        int low = int.MaxValue;
        int high = int.MinValue;
        foreach (int index in indices)
        {
            low = Math.Min(low, index);
            high = Math.Max(high, index);
        }
        if (low < 0 || high >= vertices.Length)
        {
            return false;
        }
        count = high - low + 1;
        Grow(ref _vertices, count);
        Grow(ref _indices, indices.Length);
        for (int i = 0; i < count; i++)
        {
            Vertex v = vertices[low + i];
            _vertices[i] = new Vertex(v.Position * _scale, v.Uv, v.Color);
        }
        for (int i = 0; i < indices.Length; i++)
        {
            _indices[i] = indices[i] - low;
        }
        return true;
    }

    private static void Grow<T>(ref T[] buffer, int needed)
    {
        if (buffer.Length < needed)
        {
            Array.Resize(ref buffer, Math.Max(needed, buffer.Length * 2));
        }
    }
}
