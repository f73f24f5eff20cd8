/*
 * Checks the C# side of the utility library against a live engine: canvas size, delayed calls,
 * transform paths, sorting, mesh colours, particles, animators and behaviours. A test creates its
 * own harness first, because the scene objects and the static Utility calls work on the running
 * engine, and disposes it at the end. Delayed work moves only when the harness steps, so the
 * checks before and after Step mark what happens at once and what waits for game time.
 */
using System.Numerics;
using VornEngine.Animation;
using VornEngine.App;
using VornEngine.Device;
using VornEngine.Particles;
using VornEngine.Rendering;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.Values;

namespace VornFramework.Tests;

public sealed class UtilityTests
{
    /// <summary>
    /// Copies the harness's own folders into new options and replaces only the screen and the
    /// editor flag, so package and save paths stay those the harness made.
    /// </summary>
    private static EngineHarness OnScreen(int width, int height, bool editor = false) => new(o => new EngineOptions
    {
        PackageDataPath = o.PackageDataPath,
        PersistentDataPath = o.PersistentDataPath,
        GameFolder = o.GameFolder,
        IsEditor = editor,
        Device = new DeviceProfile("test", width, height, new Rect(0, 0, width, height), RuntimePlatform.Android, "28", "test", "test", 160),
    });

    /// <summary>
    /// The reference size is 940 by 1670. A screen narrower than that ratio keeps the width:
    /// 1080x1920 has scale 1080/940, and 1920 divided by it is 1671.111. A wider one keeps the
    /// height: 1536x2048 gives 1670 * 0.75 = 1252.5.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 940f, 1671.111f)]
    [InlineData(1125, 2436, 940f, 2035.413f)]
    [InlineData(1536, 2048, 1252.5f, 1670f)]
    [InlineData(940, 1670, 940f, 1670f)]
    public void TheCanvasKeepsTheReferenceWidthOnTallScreensAndTheHeightOnWideOnes(int width, int height, float canvasWidth, float canvasHeight)
    {
        using EngineHarness h = OnScreen(width, height);

        Vector2 size = Utility.GetCanvasSize();

        Assert.Equal(canvasWidth, size.X, 0.01f);
        Assert.Equal(canvasHeight, size.Y, 0.01f);
        Assert.Equal(new Vector2(width, height), Utility.GetResolution());
    }

    /// <summary>
    /// Zero and negative delays take the immediate path, so nothing is queued and no step is
    /// needed.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void ADelayCallWithoutADelayRunsBeforeItReturns(float delay)
    {
        using var h = new EngineHarness();
        int calls = 0;

        Utility.DelayCall(() => calls++, delay);

        Assert.Equal(1, calls);
        Assert.Equal(0, Utility.PendingDelayCalls);
    }

    [Fact]
    public void ADelayCallWaitsGameTimeAndARestartStopsItAndLetsGoOfWhatItHolds()
    {
        using var h = new EngineHarness();
        int calls = 0;
        int released = 0;
        Utility.DelayCall(() => calls++, 0.5f);
        Utility.DelayCall(() => calls += 10, 0.5f, () => released++);

        // Twenty default steps stay short of the 0.5 delay; the next twenty carry the clock past
        // it.
        h.Step(20);
        Assert.Equal(0, calls);
        h.Step(20);
        // The sum 11 is 1 + 10, so both callbacks ran exactly once, and the release action
        // followed for the call that had one.
        Assert.Equal(11, calls);
        Assert.Equal(1, released);

        Utility.DelayCall(() => calls += 100, 0.5f, () => released++);
        Utility.StopDelayCalls();
        h.Step(60);

        Assert.Equal(11, calls);
        // Stopping drops the callback, as no 100 was added, but still runs its release action,
        // which raises the count from 1 to 2.
        Assert.Equal(2, released);
        Assert.Equal(0, Utility.PendingDelayCalls);
    }

    /// <summary>
    /// Only an editor-only path on a device is cut down to the object's own name; the other three
    /// combinations give the full path.
    /// </summary>
    [Theory]
    [InlineData(true, false, "a/b")]
    [InlineData(true, true, "a/b")]
    [InlineData(false, false, "a/b")]
    [InlineData(false, true, "b")]
    public void ATransformPathRunsFromTheRootUnlessItIsForTheEditorOnlyOnADevice(bool inEditor, bool editorOnly, string expected)
    {
        using EngineHarness h = OnScreen(100, 100, inEditor);
        var b = new GameObject("b");
        b.Transform.SetParent(new GameObject("a").Transform);

        Assert.Equal(expected, Utility.GetTransformPath(b.Transform, editorOnly));
    }

    [Fact]
    public void OverrideSortingGivesTheObjectItsOwnCanvasAtTheOrderAndResetTakesItAway()
    {
        using var h = new EngineHarness();
        var root = new GameObject("root").AddComponent<Canvas>();
        var popup = new GameObject("popup");
        popup.Transform.SetParent(root.Transform);

        Utility.SetOverrideSorting(popup, true, 30);
        // The second call must reuse the canvas the first one added. It passes false and still
        // leaves OverrideSorting true, so here the flag does not turn the override off; only the
        // order moves to 31.
        Utility.SetOverrideSorting(popup, false, 31);
        Canvas own = Assert.Single(popup.FindComponents<Canvas>());
        Assert.Equal((true, 31), (own.OverrideSorting, own.SortingOrder));

        Utility.ResetOverrideSorting(popup);
        // A null object is accepted and ignored. The step after it lets a removal that waits for
        // the frame finish before the check.
        Utility.SetOverrideSorting(null, true, 1);
        h.Step();
        Assert.Null(popup.FindComponent<Canvas>());
    }

    [Fact]
    public void MeshColoursGoToEachMaterialAndMoreColoursThanMaterialsIsAnError()
    {
        using var h = new EngineHarness();
        MeshRenderer renderer = new GameObject("crate").AddComponent<MeshRenderer>();
        Material plain = new(Shader.Default);
        Material colourless = new(Shader.RapidBlur);
        renderer.SharedMaterials = [plain, colourless, new Material(Shader.Default)];

        Utility.SetMeshRenderColor(renderer.GameObject, new Color(1, 0, 0, 0.25f));
        Assert.Equal(new Color(1, 0, 0, 0.25f), plain.Color);
        Utility.SetMeshRenderColor(renderer.GameObject, [new Color(0, 1, 0, 0.5f)]);

        // The list holds alpha values, one per material. The first is 0.5 from the one-element
        // array, the RapidBlur material reads 0, and the third reads 1, not the 0.25 of the
        // single-colour call.
        Assert.Equal([0.5f, 0f, 1f], Utility.GetMeshMaterialColors(renderer.GameObject));
        Assert.Empty(Utility.GetMeshMaterialColors(new GameObject("bare")));
        // Four colours for three materials is refused, while one colour for three was accepted
        // above.
        Assert.Throws<ArgumentException>(() => Utility.SetMeshRenderColor(renderer.GameObject, new Color[4]));
    }

    [Fact]
    public void ParticlesRestartBelowTheObjectAndTheEndComesAfterTheLongestLifetime()
    {
        using var h = new EngineHarness();
        var effect = new GameObject("effect");
        ParticleSystem near = effect.AddComponent<ParticleSystem>();
        var child = new GameObject("sparks");
        child.Transform.SetParent(effect.Transform);
        ParticleSystem far = child.AddComponent<ParticleSystem>();
        ParticleSystemRenderer renderer = child.AddComponent<ParticleSystemRenderer>();
        near.StartLifetime = 0.25f;
        far.StartLifetime = 0.5f;

        // The search includes children: 0.5 comes from the child, not from the 0.25 on the object
        // itself. Without a particle system the result is 0.
        Assert.Equal(0.5f, Utility.GetParticleSystemLifeTime(effect));
        Assert.Equal(0f, Utility.GetParticleSystemLifeTime(new GameObject("none")));
        Utility.PlayParticles(effect, null);
        Utility.Set3DParticlesOrder(effect, 7);

        Assert.True(near.IsPlaying && far.IsPlaying);
        // Even with a null callback the end of the effect is queued as a delayed call, which the
        // forty steps below run out.
        Assert.Equal(1, Utility.PendingDelayCalls);
        Assert.Equal(7, renderer.SortingOrder);
        h.Step(40);
        Assert.Equal(0, Utility.PendingDelayCalls);
    }

    [Fact]
    public void AnimatorStateIsCopiedOnlyWhenOneOfTheNamesIsTheSourcesState()
    {
        using var h = new EngineHarness();
        Animator source = AnimatorWith("source", "Idle", "Run");
        Animator target = AnimatorWith("target", "Idle", "Run");
        source.Play("Run", 0, 0.5f);
        target.Play("Idle", 0, 0f);

        // "Idle" is the target's state but not the source's, which is in "Run". The names are
        // compared with the source only, so nothing is copied.
        Assert.Equal(Utility.AnimatorStateNotMatched, Utility.SyncAnimatorState(source, target, ["Jump", "Idle"], 0));
        Assert.Equal("Idle", target.GetCurrentAnimatorStateInfo(0).Name);

        // The overload for game objects finds the animators itself. "Run" matches although it is
        // second in the list, and its normalized time of 0.5 is copied with it.
        Assert.Equal(Utility.AnimatorStateSynced, Utility.SyncAnimatorState(source.GameObject, target.GameObject, ["Jump", "Run"], 0));
        AnimatorStateInfo copied = target.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(("Run", 0.5f), (copied.Name, copied.NormalizedTime));
        Assert.Throws<ArgumentException>(() => Utility.SyncAnimatorState(new GameObject("plain"), target.GameObject, ["Run"], 0));
    }

    [Fact]
    public void BehavioursAreFoundByTypeNameAndTheClickSoundIsAddedOnce()
    {
        using var h = new EngineHarness();
        var button = new GameObject("button");
        Image image = button.AddComponent<Image>();

        // Both the short type name here and the full name with its namespace further down must
        // find the same component.
        Utility.SetBehaviourEnabled(button, "Image", false);
        Utility.DealClickAudio(button, true);
        Utility.DealClickAudio(button, true);
        Assert.False(image.Enabled);
        Assert.Single(button.FindComponents<ClickAudio>());

        Utility.SetBehaviourEnabled(button, "VornEngine.UI.Image", true);
        Utility.DealClickAudio(button, false);
        // Removal of the click sound is checked only after a frame, whereas adding it and enabling
        // the image take effect without one.
        h.Step();
        Assert.True(image.Enabled);
        Assert.Null(button.FindComponent<ClickAudio>());
    }

    /// <summary>
    /// Builds an animator with one clip of length 2 per state name, so a normalized time of 0.5
    /// lies 1 into the clip.
    /// </summary>
    private static Animator AnimatorWith(string name, params string[] states)
    {
        Animator animator = new GameObject(name).AddComponent<Animator>();
        foreach (string state in states)
        {
            animator.AddState(state, new AnimationClip(state) { Length = 2f });
        }
        return animator;
    }
}
