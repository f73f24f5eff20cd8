/*
 * Checks that material tweens change the shared material itself, so the result shows in other
 * renderers that use it. Each test sets up renderers, starts a tween through TweenFacade and moves
 * the harness on in quarter-second steps, four of which make up a one-second tween.
 */
using VornEngine.Rendering;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornFramework.Tests;

public sealed class MaterialTweenTests : IDisposable
{
    private const float Quarter = 0.25f;
    private readonly EngineHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void AFadeTweensEverySharedMaterialAndEveryObjectThatDrawsWithThem()
    {
        var first = new Material(Shader.Default) { Color = new Color(1, 0, 0, 1) };
        var second = new Material(Shader.Grey) { Color = new Color(0, 1, 0, 1) };
        MeshRenderer renderer = new GameObject("crate").AddComponent<MeshRenderer>();
        // The empty slot between the two materials must be skipped without stopping the tween of
        // the second one.
        renderer.SharedMaterials = [first, null, second];
        MeshRenderer neighbour = new GameObject("other").AddComponent<MeshRenderer>();
        neighbour.SharedMaterial = first;

        TweenFacade.DOMaterialFade(renderer.GameObject, "_Color", 0.2f, 1);
        _h.Step(2, Quarter);
        // Halfway through, the default ease decides the exact alpha, so only a range between start
        // and end is checked; both materials must agree.
        Assert.InRange(first.Color.A, 0.21f, 0.99f);
        Assert.Equal(first.Color.A, second.Color.A);
        _h.Step(2, Quarter);

        // Red and green keep their values, as a fade writes alpha alone.
        Assert.Equal((1f, 0f), (neighbour.SharedMaterial!.Color.R, neighbour.SharedMaterial.Color.G));
        Assert.Equal(0.2f, neighbour.SharedMaterial.Color.A, 4);
        Assert.Equal(0.2f, second.Color.A, 4);
        Assert.Equal(1f, second.Color.G);
    }

    [Fact]
    public void AColourTweenReachesTheColourAndAnUnknownPropertyChangesNothing()
    {
        var material = new Material(Shader.Default);
        MeshRenderer renderer = new GameObject("crate").AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;

        TweenFacade.DOMaterialColor(renderer.GameObject, "_Color", new Color(0, 0, 1, 1), 1);
        TweenFacade.DOMaterialFade(renderer.GameObject, "_Glow", 0, 1);
        // Five steps pass the end of the tween. The unknown property must be logged once in all,
        // not once per step.
        _h.Step(5, Quarter);

        Assert.Equal(new Color(0, 0, 1, 1), material.Color);
        Assert.Single(_h.Log, line => line.Contains("\"_Glow\""));
    }

    [Fact]
    public void ARendererWithoutMaterialsOrAnObjectWithoutARendererGivesAnEmptySequence()
    {
        MeshRenderer renderer = new GameObject("bare").AddComponent<MeshRenderer>();

        Sequence empty = TweenFacade.DOMaterialFade(renderer.GameObject, "_Color", 0, 1);
        Sequence none = TweenFacade.DOMaterialFade(new GameObject("plain"), "_Color", 0, 1);

        // Both calls still return a sequence, of length zero, so a caller can chain on it without
        // a null check.
        Assert.Equal(0f, empty.Duration());
        Assert.Equal(0f, none.Duration());
        Assert.Contains(_h.Log, line => line.Contains("renderer"));
    }
}
