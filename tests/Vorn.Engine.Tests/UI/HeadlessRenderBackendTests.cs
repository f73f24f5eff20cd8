/*
 * Runs the inherited render backend contract against HeadlessRenderBackend, which Create supplies,
 * and adds a test for calls the backend must refuse.
 */
using VornEngine.Rendering;
using VornEngine.Values;

namespace VornEngine.Tests.UI;

public sealed class HeadlessRenderBackendTests : RenderBackendContract
{
    protected override IRenderBackend Create(int width, int height) => new HeadlessRenderBackend(width, height);

    [Fact]
    public void BadDrawsAreRefusedWithTheReason()
    {
        using var backend = new HeadlessRenderBackend(4, 4);
        Vertex[] triangle = [new(default, default, default), new(default, default, default), new(default, default, default)];
        // No target is open yet, so even a well-formed triangle is refused.
        Assert.Throws<InvalidOperationException>(() => backend.Draw(null, new RectInt(0, 0, 4, 4), triangle, [0, 1, 2]));
        backend.BeginTarget(null, Color.Black);
        // Two indices do not make a triangle; on the next line index 3 points past the three
        // vertices.
        Assert.Contains("threes", Assert.Throws<ArgumentException>(() => backend.Draw(null, new RectInt(0, 0, 4, 4), triangle, [0, 1])).Message);
        Assert.Contains("outside", Assert.Throws<ArgumentException>(() => backend.Draw(null, new RectInt(0, 0, 4, 4), triangle, [0, 1, 3])).Message);
        // Targets do not nest: the one opened above must be ended first.
        Assert.Throws<InvalidOperationException>(() => backend.BeginTarget(null, Color.Black));
        backend.EndTarget();
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeadlessRenderBackend(0, 4));
    }
}
