/*
 * Checks that the engine's renderer list sorts by SortingOrder and breaks ties by activation time,
 * read as a string of renderer names.
 */
using VornEngine.Rendering;
using VornEngine.SceneGraph;

namespace VornEngine.Tests.Rendering;

public sealed class RendererOrderTests
{
    [Fact]
    public void RenderersDrawInSortingOrderAndEqualOrdersKeepTheOrderTheyBecameActiveIn()
    {
        using var h = new EngineHarness();
        MeshRenderer a = new GameObject("a").AddComponent<MeshRenderer>();
        MeshRenderer b = new GameObject("b").AddComponent<MeshRenderer>();
        MeshRenderer c = new GameObject("c").AddComponent<MeshRenderer>();
        h.Step();
        string Order() => string.Concat(h.Engine.Renderers.Renderers.Select(r => r.Name));
        Assert.Equal("abc", Order());

        b.SortingOrder = -1;
        Assert.Equal("bac", Order());
        a.SortingOrder = 5;
        Assert.Equal("bca", Order());

        // c comes back with order 5, equal to a's, but became active later, so the list reads b
        // (-1), a (5), c (5).
        c.GameObject.SetActive(false);
        c.SortingOrder = 5;
        c.GameObject.SetActive(true);
        Assert.Equal("bac", Order());
    }
}
