/*
 * Wraps one RaylibRenderBackend that is built, used and disposed inside WindowThread.Run, so a
 * test can hold it on a thread of its own. Results come back through a local that the delegate
 * assigns, and spans travel as arrays. Both depend on Run returning only after the delegate has
 * finished. Width and Height are the exception: they read the inner backend on the caller's
 * thread.
 */
using VornEngine.Content;
using VornEngine.Rendering;
using VornEngine.Values;

namespace VornPlayer.Tests.Infrastructure;

/// <summary>
/// The window's render backend for tests that call a backend from their own thread: every call
/// is carried to the <see cref="WindowThread"/>, where the OpenGL context lives.
/// </summary>
internal sealed class WindowThreadRenderBackend : IRenderBackend
{
    private readonly RaylibRenderBackend _inner;

    public WindowThreadRenderBackend(int width, int height)
    {
        // The delegate fills a local because a readonly field cannot be assigned inside a lambda;
        // the field is set once Run has returned.
        RaylibRenderBackend? inner = null;
        WindowThread.Run(() => inner = new RaylibRenderBackend(width, height));
        _inner = inner!;
    }

    public int Width => _inner.Width;

    public int Height => _inner.Height;

    public void UploadTexture(Texture texture) => WindowThread.Run(() => _inner.UploadTexture(texture));

    public void ReleaseTexture(Texture texture) => WindowThread.Run(() => _inner.ReleaseTexture(texture));

    public RenderTarget CreateRenderTarget(int width, int height)
    {
        RenderTarget? target = null;
        WindowThread.Run(() => target = _inner.CreateRenderTarget(width, height));
        return target!;
    }

    public void ReleaseRenderTarget(RenderTarget target) => WindowThread.Run(() => _inner.ReleaseRenderTarget(target));

    public void BeginTarget(RenderTarget? target, Color clear) => WindowThread.Run(() => _inner.BeginTarget(target, clear));

    public void Draw(Texture? texture, RectInt scissor, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        // A lambda cannot capture a span, so vertices and indices are copied to arrays before the
        // call crosses threads. The other drawing methods do the same.
        Vertex[] v = vertices.ToArray();
        int[] i = indices.ToArray();
        WindowThread.Run(() => _inner.Draw(texture, scissor, v, i));
    }

    public void Draw(Texture? texture, Material? material, RectInt scissor, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        Vertex[] v = vertices.ToArray();
        int[] i = indices.ToArray();
        WindowThread.Run(() => _inner.Draw(texture, material, scissor, v, i));
    }

    public void DrawTarget(RenderTarget source, Material? material, RectInt scissor, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        Vertex[] v = vertices.ToArray();
        int[] i = indices.ToArray();
        WindowThread.Run(() => _inner.DrawTarget(source, material, scissor, v, i));
    }

    public void Blit(RenderTarget source, RenderTarget destination, Material? material, int pass) =>
        WindowThread.Run(() => _inner.Blit(source, destination, material, pass));

    public void EndTarget() => WindowThread.Run(_inner.EndTarget);

    public void ReadPixels(RenderTarget? target, Span<byte> rgba)
    {
        // The buffer has exactly the caller's length, so the inner backend sees the size it would
        // see if called directly. The caller's span is filled afterwards, back on its own thread.
        byte[] pixels = new byte[rgba.Length];
        WindowThread.Run(() => _inner.ReadPixels(target, pixels));
        pixels.CopyTo(rgba);
    }

    public void Dispose() => WindowThread.Run(_inner.Dispose);
}
