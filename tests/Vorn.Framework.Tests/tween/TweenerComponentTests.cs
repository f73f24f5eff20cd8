/*
 * Drives the tween components through an engine harness, advancing the clock in fixed
 * quarter-second frames and reading positions between them. A test opens the harness first,
 * because game objects and frames depend on it, then adds a component, configures it, starts a
 * motion with To or By, and compares the transform after a known number of frames. A second class
 * loads a component from JSON template text instead of configuring it in code, and checks that a
 * clone tweens separately.
 */
using System.Numerics;
using VornEngine.App;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornFramework.Tests;

public sealed class TweenerComponentTests
{
    /// <summary>
    /// A quarter is exact in binary, so two frames add up to exactly 0.5 and four to exactly 1,
    /// which lets some positions be compared without a tolerance.
    /// </summary>
    private const float Quarter = 0.25f;

    [Fact]
    public void ABezierTweenerFollowsItsPointsOnTheAnchoredPosition()
    {
        using var h = new EngineHarness();
        RectTransform rect = new GameObject("ball").MakeRectTransform();
        BezierTweener bezier = rect.GameObject.AddComponent<BezierTweener>();
        bezier.SetPoints([new(0, 0, 0), new(100, 200, 0), new(200, 0, 0)]);
        // The arguments are duration and delay. Three points form a quadratic curve, so at half
        // time the position is 0.25 * (0, 0) + 0.5 * (100, 200) + 0.25 * (200, 0) = (100, 100).
        Assert.NotNull(bezier.To(1, 0));
        h.Step(2, Quarter);
        Assert.Equal(new Vector2(100, 100), rect.AnchoredPosition);
        h.Step(2, Quarter);
        Assert.Equal(new Vector2(200, 0), rect.AnchoredPosition);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(7)]
    public void ABezierTweenerRefusesAWrongPointCount(int count)
    {
        using var h = new EngineHarness();
        var go = new GameObject("ball");
        BezierTweener bezier = go.AddComponent<BezierTweener>();
        bezier.tweenType = (uint)BezierTweener.TweenType.LocalPostion;
        // The points are assigned straight to the field, so the count is judged when To is called:
        // it returns null, logs an error and leaves the object unmoved.
        bezier.points = Enumerable.Range(0, count).Select(i => new Vector3(i, i, 0)).ToArray();
        Assert.Null(bezier.To(1, 0));
        h.Step(4, Quarter);
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
        Assert.Contains(h.Log, l => l.StartsWith("Error:", StringComparison.Ordinal) && l.Contains(TweenFacadeMessages.BezierTweenerPointsError, StringComparison.Ordinal));
    }

    [Fact]
    public void StartingAgainStopsTheFirstMotionWhereItIs()
    {
        using var h = new EngineHarness();
        var go = new GameObject("ball");
        BezierTweener bezier = go.AddComponent<BezierTweener>();
        bezier.tweenType = (uint)BezierTweener.TweenType.LocalPostion;
        bezier.SetPoints([new(0, 0, 0), new(0, 100, 0), new(0, 200, 0)]);
        Tweener first = bezier.To(1, 0)!;
        h.Step(1, Quarter);
        // A quarter of the way in, Y is 2 * 0.75 * 0.25 * 100 + 0.0625 * 200 = 50. The second
        // motion waits 0.5 seconds, so the next frame must still read 50, and the five after it
        // reach 1.5 seconds, where delay and duration end together.
        Tweener second = bezier.To(1, 0.5f)!;
        Assert.Null(first.GetTween());
        h.Step(1, Quarter);
        Assert.Equal(50f, go.Transform.LocalPosition.Y, 1e-3f);
        h.Step(5, Quarter);
        Assert.Equal(200f, go.Transform.LocalPosition.Y, 1e-3f);
        Assert.True(second.IsComplete());
    }

    [Fact]
    public void ANormalizedTweenerByStartsAtTheGivenValueAndComesBack()
    {
        using var h = new EngineHarness();
        RectTransform rect = new GameObject("panel").MakeRectTransform();
        NormalizedTweener tweener = rect.GameObject.AddComponent<NormalizedTweener>();
        tweener.Configure(NormalizedTweener.TweenType.AnchoredPos, Curve.Linear(0, 0, 1, 1), Curve.Linear(0, 0, 1, 1), null);
        int ends = 0;
        tweener.OnCompleteCS(() => ends++);
        // By treats the vector as an offset to start from and eases back to the resting place:
        // -300 at the start, -150 after half of the 0.5 seconds, then zero, with the completion
        // callback run once.
        tweener.By(new Vector3(0, -300, 0), 0.5f, 0);
        h.Step(1, Quarter);
        Assert.Equal(new Vector2(0, -150), rect.AnchoredPosition);
        h.Step(1, Quarter);
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void ACurveAboveOneOvershootsTheEnd()
    {
        using var h = new EngineHarness();
        var go = new GameObject("arm");
        NormalizedTweener tweener = go.AddComponent<NormalizedTweener>();
        // The middle key lies above one, so at half time the object stands at 1.2 * 100 = 120,
        // past its target, before it settles at 100.
        var overshoot = new Curve(new Keyframe(0, 0), new Keyframe(0.5f, 1.2f), new Keyframe(1, 1));
        tweener.Configure(NormalizedTweener.TweenType.LocalPostion, overshoot, null, null);
        tweener.To(new Vector3(100, 0, 0), 1, 0);
        h.Step(2, Quarter);
        Assert.Equal(120f, go.Transform.LocalPosition.X, 1e-3f);
        h.Step(2, Quarter);
        Assert.Equal(100f, go.Transform.LocalPosition.X, 1e-3f);
    }

    [Fact]
    public void ANormalizedTweenerTurnsByLocalEulerAngles()
    {
        using var h = new EngineHarness();
        var go = new GameObject("dial");
        NormalizedTweener tweener = go.AddComponent<NormalizedTweener>();
        // With no curves given, progress is linear: half of 90 degrees after half the duration.
        tweener.Configure(NormalizedTweener.TweenType.Rotation, null, null, null);
        tweener.To(new Vector3(0, 0, 90), 1, 0);
        h.Step(2, Quarter);
        Assert.Equal(45f, go.Transform.LocalEulerAngles.Z, 0.01f);
    }

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 1f)]
    public void TheControllerSetsTheTimeScaleOnlyInTheEditor(bool editor, float expected)
    {
        // The harness's three paths are carried over, so that the editor flag is what the two
        // cases vary.
        using var h = new EngineHarness(o => new EngineOptions
        {
            PackageDataPath = o.PackageDataPath,
            PersistentDataPath = o.PersistentDataPath,
            GameFolder = o.GameFolder,
            IsEditor = editor,
        });
        var root = new GameObject("preview");
        var child = new GameObject("item");
        // The preview sits on a child of the controller's object, which is how the controller's
        // time and play settings reach it.
        child.Transform.SetParent(root.Transform, false);
        child.MakeRectTransform();
        NormalizedTweenerEditor preview = child.AddComponent<NormalizedTweenerEditor>();
        preview.endValue = new Vector2(100, 0);
        NormalizedTweenerController controller = root.AddComponent<NormalizedTweenerController>();
        controller.timeScale = 0.5f;
        controller.time = 0.5f;
        h.Step();
        Assert.Equal(expected, GameTime.TimeScale);
        Assert.Equal(new Vector2(50, 0), ((RectTransform)child.Transform).AnchoredPosition);

        // The preview's play flag must be down again after two frames, while the motion is given
        // another 120 frames to arrive at its end value.
        controller.play = true;
        h.Step(2);
        Assert.False(preview.play);
        h.Step(120);
        Assert.Equal(new Vector2(100, 0), ((RectTransform)child.Transform).AnchoredPosition);
    }

    [Fact]
    public void AnEditorCopiesItsSettingsBackWhenDestroyed()
    {
        using var h = new EngineHarness();
        NormalizedTweenerEditor template = new GameObject("template").AddComponent<NormalizedTweenerEditor>();
        NormalizedTweenerEditor copy = new GameObject("copy").AddComponent<NormalizedTweenerEditor>();
        copy.SetPrefabScript(template);
        copy.duration = 2;
        copy.endValue = new Vector2(3, 4);
        copy.tweenType = NormalizedTweenerEditor.TweenType.Postion;
        // DestroyNow acts at once, so the template can be checked without stepping a frame.
        // SetPrefabScript named the target that receives the copied duration, end value and tween
        // type.
        EngineObject.DestroyNow(copy.GameObject);
        Assert.Equal((2f, new Vector2(3, 4), NormalizedTweenerEditor.TweenType.Postion), (template.duration, template.endValue, template.tweenType));
    }
}

/// <summary>
/// Checks that serialized fields, including an enum given by name and a curve given as key pairs,
/// drive a tweener as Configure does.
/// </summary>
public sealed class TweenerTemplateTests
{
    [Fact]
    public void ATemplateGivesANormalizedTweenerItsCurves()
    {
        using var h = new EngineHarness();
        const string template = """
            {
              "name": "arm",
              "components": [
                {
                  "type": "VornFramework.NormalizedTweener",
                  "fields": { "_tweenType": "LocalPostion", "_curveX": { "keys": [[0, 0], [0.5, 1.2], [1, 1]] } }
                }
              ]
            }
            """;
        GameObject arm = VornEngine.Content.TemplateReader.Read("arm", System.Text.Encoding.UTF8.GetBytes(template));
        arm.FindComponent<NormalizedTweener>()!.To(new Vector3(100, 0, 0), 1, 0);
        h.Step(2, 0.25f);
        Assert.Equal(120f, arm.Transform.LocalPosition.X, 1e-3f);

        // The clone is made while the first arm is at 120 and halfway through. Starting a motion
        // on the clone must not stop the arm's own tween, which still needs two of the next four
        // frames to reach 100.
        GameObject copy = EngineObject.Clone(arm);
        copy.FindComponent<NormalizedTweener>()!.To(new Vector3(0, 0, 0), 1, 0);
        h.Step(4, 0.25f);
        Assert.Equal(100f, arm.Transform.LocalPosition.X, 1e-3f);
    }
}
