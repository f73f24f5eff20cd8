/*
 * Drives a ScrollRect with drags, flings and wheel turns and checks where its content ends up.
 * MakeList supplies the same vertical list to the tests, which then adjust the view and step the
 * scene once before the first input. Y grows upwards, so dragging up raises the content's
 * AnchoredPosition.Y from 0 at the top of the list to 200 at its end, the 300-unit content less
 * the 100-unit view. VerticalNormalizedPosition runs the other way, from 1 at the top to 0 at the
 * end.
 */
using System.Numerics;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.UI.Controls;
using VornEngine.Values;

namespace VornEngine.Tests.UI.Events;

public class ScrollRectTests
{
    /// <summary>A vertical list: a 100 × 100 view showing the top of a 100 × 300 content.</summary>
    private static (ScrollRect View, RectTransform Content) MakeList(EventScene scene)
    {
        ScrollRect view = scene.AddWithImage<ScrollRect>("view", new Rect(0, 0, 100, 100));
        view.GameObject.AddComponent<RectMask>();
        view.Horizontal = false;
        RectTransform content = scene.Add<RectTransform>("content", new Rect(0, 0, 100, 300), view.Transform);
        // Anchors and pivot sit on the view's top edge, so AnchoredPosition.Y directly reads as
        // the distance scrolled. The anchors also span the view's width, which is why SizeDelta
        // has 0 for X and the full height for Y.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 300);
        content.AnchoredPosition = Vector2.Zero;
        view.Content = content;
        return (view, content);
    }

    [Fact]
    public void TheContentFollowsADragFromTheMomentItBegins()
    {
        using var scene = new EventScene();
        (ScrollRect view, RectTransform content) = MakeList(scene);
        // Without inertia the content stays where the drag left it, so the ten steps that follow
        // must not change the position.
        view.Inertia = false;
        scene.Step();
        Assert.Equal(1f, view.VerticalNormalizedPosition, 4);

        // The first 10-unit step passes the threshold and begins the drag; the next 40 move the content.
        scene.Drag(new Vector2(50, 20), new Vector2(50, 70));
        scene.Step(10);

        Assert.Equal(new Vector2(0, 40), content.AnchoredPosition);
        // 40 of the 200 units are scrolled, which is 0.2 of the range, and 1 - 0.2 = 0.8.
        Assert.Equal(0.8f, view.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void AfterAFlingTheContentCoastsSlowerEachFrameAndStops()
    {
        using var scene = new EventScene();
        (ScrollRect view, RectTransform content) = MakeList(scene);
        // With no edges to stop or pull back the content, the slowing measured below comes from
        // inertia alone.
        view.Movement = ScrollRect.MovementType.Unrestricted;
        scene.Step();

        scene.Drag(new Vector2(50, 10), new Vector2(50, 90), steps: 4);
        float released = content.AnchoredPosition.Y;
        var speeds = new List<float>();
        // The frame cap keeps the test from hanging if the velocity never reaches exactly zero.
        for (int i = 0; i < 600 && view.Velocity != Vector2.Zero; i++)
        {
            speeds.Add(view.Velocity.Y);
            scene.Step();
        }
        float stopped = content.AnchoredPosition.Y;
        scene.Step(5);

        Assert.True(speeds.Count > 10, $"coasted {speeds.Count} frames");
        Assert.True(speeds[0] > 100, $"speed at release {speeds[0]}");
        for (int i = 1; i < speeds.Count; i++)
        {
            Assert.True(speeds[i] < speeds[i - 1]);
        }
        Assert.True(stopped > released + 20, $"coasted from {released} to {stopped}");
        // Five more steps have run since the velocity reached zero, so an exact match shows that
        // the content is at rest.
        Assert.Equal(stopped, content.AnchoredPosition.Y);
    }

    [Fact]
    public void AnElasticViewResistsADragPastItsEdgeAndSpringsBack()
    {
        using var scene = new EventScene();
        (ScrollRect view, RectTransform content) = MakeList(scene);
        var told = new List<Vector2>();
        view.OnValueChanged.AddListener(told.Add);
        scene.Step();

        // Pulling the top of the list 60 units down.
        scene.Down(50, 80);
        // The first 10 units begin the drag, and the next 60 pull the content past its edge.
        scene.Move(50, 70);
        scene.Move(50, 10);
        float stretched = content.AnchoredPosition.Y;
        scene.Up(50, 10);
        scene.Step(30);

        // The list already stands at its top, so the whole pull is overshoot and the offset is
        // negative. Resistance means the content moves, but by less than the pointer's 60 units.
        Assert.InRange(stretched, -59f, -5f);
        Assert.InRange(content.AnchoredPosition.Y, -0.5f, 0f);
        Assert.Equal(0f, view.Velocity.Y);
        // Overshoot at the top is reported as a value above 1: an offset of -10, for instance,
        // gives 1 + 10 / 200 = 1.05.
        Assert.True(told.Exists(static p => p.Y > 1f), "the overshoot was reported");
        Assert.Equal(1f, told[^1].Y, 2);
    }

    [Fact]
    public void AClampedViewStopsAtItsEdge()
    {
        using var scene = new EventScene();
        (ScrollRect view, RectTransform content) = MakeList(scene);
        view.Movement = ScrollRect.MovementType.Clamped;
        scene.Step();

        // One drag covers 89 units of pointer travel, less than the 200-unit range, so it is
        // repeated. The sixty steps afterwards let any coasting finish before the edge is checked.
        scene.Drag(new Vector2(50, 10), new Vector2(50, 99), steps: 2);
        scene.Drag(new Vector2(50, 10), new Vector2(50, 99), steps: 2);
        scene.Drag(new Vector2(50, 10), new Vector2(50, 99), steps: 2);
        scene.Step(60);

        Assert.Equal(200f, content.AnchoredPosition.Y, 3);
        Assert.Equal(0f, view.VerticalNormalizedPosition, 4);
    }

    /// <summary>
    /// One notch is worth 20 units and a negative one scrolls towards the end, so -3 gives 60. At
    /// the top, 1 has nowhere to go and stays at 0, while -50 would give 1000 and is held at 200.
    /// </summary>
    [Theory]
    [InlineData(-1f, 20f)]
    [InlineData(-3f, 60f)]
    [InlineData(1f, 0f)]
    [InlineData(-50f, 200f)]
    public void TheWheelScrollsByTheSensitivityWithinTheEdges(float notches, float expected)
    {
        using var scene = new EventScene();
        (_, RectTransform content) = MakeList(scene);
        scene.Step();
        // The tap leaves the pointer over the view, so that the wheel has a target.
        scene.Tap(50, 50);

        scene.Input.Wheel(new Vector2(0, notches));
        scene.Step(5);

        Assert.Equal(expected, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void SettingTheNormalizedPositionMovesTheContent()
    {
        using var scene = new EventScene();
        (ScrollRect view, RectTransform content) = MakeList(scene);
        scene.Step();

        view.VerticalNormalizedPosition = 0;
        Assert.Equal(200f, content.AnchoredPosition.Y, 3);
        // The position counts from the end of the list, so 0.25 leaves (1 - 0.25) × 200 = 150
        // units scrolled.
        view.NormalizedPosition = new Vector2(0, 0.25f);
        Assert.Equal(150f, content.AnchoredPosition.Y, 3);
        Assert.Equal(0.25f, view.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void AButtonInTheListClicksOnATapButNotOnADrag()
    {
        using var scene = new EventScene();
        (ScrollRect view, RectTransform content) = MakeList(scene);
        view.Inertia = false;
        // The row is the top 50 units of the content, seen at heights 50 to 100 in the view. The
        // press at 70 therefore starts on the button, yet must become a drag of the list.
        Button row = scene.AddWithImage<Button>("row", new Rect(0, 250, 100, 50), content);
        int clicks = 0;
        row.OnClick.AddListener(() => clicks++);
        scene.Step();

        scene.Drag(new Vector2(50, 70), new Vector2(50, 90));
        Assert.Equal(0, clicks);
        Assert.True(content.AnchoredPosition.Y > 0);
        // The drag has raised the row by at most 20 units, so 95 is still on it.
        scene.Tap(50, 95);

        Assert.Equal(1, clicks);
    }
}
