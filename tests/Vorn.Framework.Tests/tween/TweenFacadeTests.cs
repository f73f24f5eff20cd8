/*
 * Drives TweenFacade against real objects and checks the values it writes, the handles it returns
 * and the errors it logs. A test starts a tween, advances the harness by fixed quarter-second
 * steps and compares the target with a value worked out by hand. Most expected values rest on ease
 * code 1, which moves evenly in time. A refused call still returns a handle, but one without a
 * tween, so callers can go on chaining; the harness log then tells why.
 */
using System.Numerics;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.Values;

namespace VornFramework.Tests;

public sealed class TweenFacadeTests : IDisposable
{
    /// <summary>
    /// A quarter is exact in binary, so four steps add up to exactly one second and many results
    /// can be compared without a tolerance.
    /// </summary>
    private const float Quarter = 0.25f;
    private readonly EngineHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void SizeDeltaXKeepsTheHeightOfTheCallWhateverHappensLater()
    {
        RectTransform rect = Rect("panel");
        rect.SizeDelta = new Vector2(100, 50);
        Tweener handle = TweenFacade.DOSizeDeltaX(rect.GameObject, 200, 1);
        handle.SetEase(1);
        _h.Step(1, Quarter);
        // The height is changed in mid-tween, yet the tween writes the 50 it read at the call, so
        // 80 does not last.
        rect.SizeDelta = rect.SizeDelta with { Y = 80 };
        _h.Step(3, Quarter);
        Assert.Equal(new Vector2(200, 50), rect.SizeDelta);
    }

    [Fact]
    public void ABezierPathOfThreePointsIsAtItsBernsteinPointMidway()
    {
        var go = new GameObject("ball");
        Vector3[] points = [new(0, 0, 0), new(100, 200, 0), new(200, 0, 0)];
        TweenFacade.DoBezier(go, points, 1).SetEase(1);
        _h.Step(2, Quarter);
        // At half time the weights are 0.25, 0.5 and 0.25, which puts the ball at (100, 100, 0):
        // the middle point pulls the path without being on it.
        Assert.Equal(0.25f * points[0] + 0.5f * points[1] + 0.25f * points[2], go.Transform.LocalPosition);
        _h.Step(2, Quarter);
        Assert.Equal(points[2], go.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(7)]
    public void ABezierPathWithAWrongPointCountNeverMovesAndLogsEveryStep(int count)
    {
        var go = new GameObject("ball");
        go.Transform.LocalPosition = new Vector3(5, 6, 7);
        Vector3[] points = Enumerable.Range(0, count).Select(i => new Vector3(i * 10, 0, 0)).ToArray();
        TweenFacade.DoBezier(go, points, 1).SetEase(1);
        _h.Step(4, Quarter);
        Assert.Equal(new Vector3(5, 6, 7), go.Transform.LocalPosition);
        // The path is refused at each step and not at the call, so four steps give four errors and
        // the tween still runs its time.
        Assert.Equal(4, _h.Log.Count(line => line == "Error: " + TweenFacadeMessages.DoBezierError));
    }

    /// <summary>
    /// Each row gives the operation name and component name expected in the log, with the call that
    /// starts the tween. The last string must match the wording of the message.
    /// </summary>
    public static TheoryData<string, Func<GameObject?, Tweener>, string> OperationsOnObjectsWithoutTheirComponent() => new()
    {
        { "DOAnchorPos", go => TweenFacade.DOAnchorPos(go, Vector2.One, 1), "rect" },
        { "DOSizeDelta", go => TweenFacade.DOSizeDelta(go, Vector3.One, 1), "rect" },
        { "DOOffsetMin", go => TweenFacade.DOOffsetMin(go, Vector2.One, 1), "rect" },
        { "DOFade", go => TweenFacade.DOFade(go, 0, 1), "graphic" },
        { "DOColor", go => TweenFacade.DOColor(go, Color.White, 1), "graphic" },
        { "DOText", go => TweenFacade.DOText(go, "hi", 1), "text" },
        { "DOFillAmount", go => TweenFacade.DOFillAmount(go, 1, 1), "image" },
        { "DOPreferredSize", go => TweenFacade.DOPreferredSize(go, Vector2.One, 1, true), "layout element" },
        { "DONormalizedPos", go => TweenFacade.DONormalizedPos(go, Vector2.One, 1), "scroll view" },
        { "DOVerticalNormalizedPos", go => TweenFacade.DOVerticalNormalizedPos(go, 1, 1), "scroll view" },
    };

    [Theory]
    [MemberData(nameof(OperationsOnObjectsWithoutTheirComponent))]
    public void AMissingComponentOrObjectIsLoggedByNameAndGivesAnInertHandle(string operation, Func<GameObject?, Tweener> start, string component)
    {
        var go = new GameObject("bare");
        Tweener handle = start(go);
        // The same call with no object takes a different path and logs its own message.
        Tweener none = start(null);
        _h.Step(4, Quarter);

        Assert.Null(handle.GetTween());
        Assert.False(handle.IsPlaying());
        // Setters on an inert handle return that same handle, so a chain written for a live tween
        // does not break.
        Assert.Same(handle, handle.SetLoops(2).SetDelay(1).SetEase(3));
        handle.Kill(true);
        Assert.Null(none.GetTween());
        Assert.Contains(_h.Log, line => line.StartsWith("Error:", StringComparison.Ordinal) && line.Contains($"TweenFacade.{operation}: the object 'bare' has no {component}", StringComparison.Ordinal));
        Assert.Contains(_h.Log, line => line.Contains($"TweenFacade.{operation}: no object to tween", StringComparison.Ordinal));
        // Nothing may have been registered with the engine for the refused calls, even after
        // several steps.
        Assert.Equal(0, _h.Engine.Tweens.LiveCount);
    }

    [Fact]
    public void BadDurationsValuesAndCodesAreLoggedAndNothingMoves()
    {
        var go = new GameObject("mover");
        Assert.Null(TweenFacade.DOMove(go, Vector3.One, -1).GetTween());
        Assert.Null(TweenFacade.DOLocalMove(go, new Vector3(float.NaN, 0, 0), 1).GetTween());
        Assert.Null(TweenFacade.DORotate(go, Vector3.One, 9, 1).GetTween());
        Assert.Null(TweenFacade.NoneTo(float.NaN).GetTween());
        Tweener moving = TweenFacade.DOMove(go, Vector3.One, 1);
        // Each of these settings is refused and must leave the running tween as it was. Had the
        // two loops been taken, the duration below would be 2 and not 1.
        moving.SetEase(36).SetEase(-1).SetLoops(0).SetLoops(2, 7);
        // With an ease code that does not exist the start value, 5, comes back.
        Assert.Equal(5f, TweenFacade.EasedValue(5, 10, 0.5f, 40));
        _h.Step(1, Quarter);

        // The four refused calls above made no tween, so the valid move is the only live one.
        Assert.Equal(1, _h.Engine.Tweens.LiveCount);
        Assert.Equal(1f, moving.Duration());
        Assert.Contains(_h.Log, l => l.Contains("TweenFacade.DOMove: the duration -1 is not zero or positive", StringComparison.Ordinal));
        Assert.Contains(_h.Log, l => l.Contains("TweenFacade.DOLocalMove: the end value is not a number", StringComparison.Ordinal));
        Assert.Contains(_h.Log, l => l.Contains("TweenFacade.DORotate: 9 is no rotate mode", StringComparison.Ordinal));
        Assert.Contains(_h.Log, l => l.Contains("SetEase: 36 is no ease code", StringComparison.Ordinal));
        Assert.Contains(_h.Log, l => l.Contains("SetLoops: 2 loops of type 7", StringComparison.Ordinal));
        Assert.Contains(_h.Log, l => l.Contains("TweenFacade.EasedValue: 40 is no ease code", StringComparison.Ordinal));
    }

    /// <summary>
    /// One step of a quarter second takes x from 0 to 2.5 of 10. A plain kill leaves it there,
    /// while a completing kill first jumps to 10.
    /// </summary>
    [Theory]
    [InlineData(false, 2.5f)]
    [InlineData(true, 10f)]
    public void KillLeavesTheTargetWhereItIsAndKillTrueCompletesItFirst(bool complete, float expected)
    {
        var go = new GameObject("mover");
        Tweener handle = TweenFacade.DOLocalMove(go, new Vector3(10, 0, 0), 1);
        handle.SetEase(1);
        _h.Step(1, Quarter);
        handle.Kill(complete);
        _h.Step(2, Quarter);
        Assert.Equal(expected, go.Transform.LocalPosition.X);
        Assert.Null(handle.GetTween());
        Assert.False(handle.IsPlaying());
    }

    [Fact]
    public void AHandleWhoseTweenEndedIsInert()
    {
        var go = new GameObject("mover");
        Tweener handle = TweenFacade.DOScaleX(go, 3, 0.5f);
        _h.Step(2, Quarter);
        // The handle remembers that its tween completed although the tween is already gone.
        // Restart and From on it must then neither move the object nor bring a tween back.
        Assert.True(handle.IsComplete());
        Assert.Null(handle.GetTween());
        handle.Restart();
        handle.From();
        _h.Step(2, Quarter);
        Assert.Equal(3f, go.Transform.LocalScale.X);
        Assert.Equal(0, _h.Engine.Tweens.LiveCount);
    }

    [Fact]
    public void FromRunsFromTheGivenValueToTheCurrentOne()
    {
        RectTransform rect = Rect("title");
        rect.AnchoredPosition = new Vector2(0, 100);
        TweenFacade.DOAnchorPosY(rect.GameObject, 600, 1).SetEase(1);
        Tweener handle = TweenFacade.DOAnchorPosX(rect.GameObject, -400, 1);
        handle.SetEase(1);
        handle.From();
        // From takes effect at once: x already stands at the given value before any step has run.
        Assert.Equal(-400f, rect.AnchoredPosition.X);
        _h.Step(2, Quarter);
        // Halfway, x has gone from -400 to -200 on its way back to 0, and y from 100 to 350 on its
        // way to 600. Neither tween overwrites the other's axis.
        Assert.Equal(new Vector2(-200, 350), rect.AnchoredPosition);
    }

    /// <summary>
    /// Mode 0 goes from 350 up to 360, the same as 0, and is at 355 halfway. Mode 1 takes the
    /// numbers as written, goes down from 350 to 0 and is at 175.
    /// </summary>
    [Theory]
    [InlineData(0, 350f, 0f, 355f)]
    [InlineData(1, 350f, 0f, 175f)]
    public void RotationsTakeTheShortestWayOrTheWrittenOne(int mode, float startY, float targetY, float halfwayY)
    {
        var go = new GameObject("dial");
        go.Transform.LocalEulerAngles = new Vector3(0, startY, 0);
        TweenFacade.DORotate(go, new Vector3(0, targetY, 0), mode, 1).SetEase(1);
        _h.Step(2, Quarter);
        Assert.Equal(halfwayY, go.Transform.LocalEulerAngles.Y, 0.01f);
    }

    [Fact]
    public void AddingAngleTurnsFromWhereTheObjectIs()
    {
        var go = new GameObject("dial");
        go.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        TweenFacade.DORotate(go, new Vector3(0, 0, 90), 3, 1).SetEase(1);
        _h.Step(4, Quarter);
        // In mode 3 the given angle is added to the starting one, 30 + 90 = 120.
        Assert.Equal(120f, go.Transform.LocalEulerAngles.Z, 0.01f);
    }

    [Fact]
    public void TextTypesItselfWithoutCuttingTags()
    {
        var go = new GameObject("status");
        Text text = go.AddComponent<Text>();
        var seen = new List<string>();
        Tweener handle = TweenFacade.DOText(go, "<b>Go</b>od", 1);
        handle.SetEase(1);
        for (int i = 0; i < 4; i++)
        {
            _h.Step(1, Quarter);
            seen.Add(text.Value);
        }
        // Only the four visible letters count, one per step. An open tag is closed in each partial
        // text, so the markup stays whole.
        Assert.Equal(["<b>G</b>", "<b>Go</b>", "<b>Go</b>o", "<b>Go</b>od"], seen);
    }

    [Fact]
    public void CanvasGroupFadeAddsItsGroupAndOtherFadesUseTheGraphic()
    {
        var go = new GameObject("panel");
        go.MakeRectTransform();
        Image image = go.AddComponent<Image>();
        TweenFacade.DOCanvasGroupFade(go, 0, 0.5f).SetEase(1);
        TweenFacade.DOFade(go, 0.5f, 0.5f).SetEase(1);
        _h.Step(2, Quarter);
        // The object had no CanvasGroup, so the first fade had to add one. The two fades then run
        // side by side, one on the group's alpha and one on the image's.
        Assert.Equal(0f, go.FindComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(0.5f, image.Color.A);
    }

    [Fact]
    public void ADestroyedTargetEndsItsTweenQuietly()
    {
        var go = new GameObject("leaving");
        Tweener handle = TweenFacade.DOMove(go, Vector3.One, 1);
        _h.Step(1, Quarter);
        // The target goes away while its tween is live. The tween must end by itself in the
        // following steps and log no error.
        EngineObject.Destroy(go);
        _h.Step(2, Quarter);
        Assert.Null(handle.GetTween());
        Assert.DoesNotContain(_h.Log, l => l.StartsWith("Error:", StringComparison.Ordinal));
    }

    [Fact]
    public void InitialisingTheTweenEngineRestoresItsDefaultsOnce()
    {
        Assert.False(_h.Engine.Tweens.IsInitialized);
        _h.Engine.Tweens.DefaultEase = VornEngine.Tweening.Ease.InBack;
        _h.Engine.Tweens.Initialize();
        Assert.True(_h.Engine.Tweens.IsInitialized);
        // The first Initialize replaces the ease set before it with OutQuad; a second call changes
        // nothing, so Linear, set in between, stays.
        Assert.Equal(VornEngine.Tweening.Ease.OutQuad, _h.Engine.Tweens.DefaultEase);
        _h.Engine.Tweens.DefaultEase = VornEngine.Tweening.Ease.Linear;
        _h.Engine.Tweens.Initialize();
        Assert.Equal(VornEngine.Tweening.Ease.Linear, _h.Engine.Tweens.DefaultEase);
    }

    private static RectTransform Rect(string name)
    {
        var go = new GameObject(name);
        return go.MakeRectTransform();
    }
}
