/*
 * Checks how the event system picks a target under a pointer and which handlers then hear about
 * it. The tests build small hierarchies in an EventScene, drive them with pointer helpers that
 * step one frame per event, and compare journals of "name.Event" entries. Where the order between
 * objects matters, several journal components share one list. Coordinates are pixels from the
 * lower-left corner, and most objects fill the 100 by 100 square at the left of the 200-wide
 * screen.
 */
using System.Numerics;
using VornEngine.App;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.UI.Events;
using VornEngine.Values;

namespace VornEngine.Tests.UI.Events;

public class EventSystemTests
{
    private static readonly Rect Full = new(0, 0, 100, 100);

    /// <summary>
    /// "A" lies at the bottom in each case, so a hit on it means that "B" was passed over. The
    /// setup text selects the branch of the switch below and must match its label exactly.
    /// </summary>
    [Theory]
    [InlineData("later sibling", 50, 50, "B")]
    [InlineData("not a raycast target", 50, 50, "A")]
    [InlineData("outside the mask", 50, 50, "A")]
    [InlineData("inside the mask", 20, 20, "B")]
    [InlineData("group blocks raycasts", 50, 50, "A")]
    [InlineData("group in a group that ignores it", 50, 50, "B")]
    [InlineData("inactive", 50, 50, "A")]
    [InlineData("lower canvas made later", 50, 50, "A")]
    [InlineData("nested canvas with higher order", 50, 50, "B")]
    [InlineData("outside everything", 150, 50, null)]
    public void TheTopmostReadyGraphicIsHit(string setup, float x, float y, string? expected)
    {
        using var scene = new EventScene();
        scene.Add<Image>("A", Full);
        switch (setup)
        {
            // Both cases build the same scene and differ only in the point: x = 150 is past the
            // right edge at 100, so nothing is hit and the name is null.
            case "later sibling":
            case "outside everything":
                scene.Add<Image>("B", Full);
                break;
            case "not a raycast target":
                scene.Add<Image>("B", Full).RaycastTarget = false;
                break;
            case "outside the mask":
            case "inside the mask":
                // "B" is larger than its 40 by 40 mask. At (50, 50) the point is inside its
                // rectangle but cut off by the mask, so "A" is hit; at (20, 20) it is inside both.
                scene.Add<Image>("B", Full, scene.Add<RectMask>("mask", new Rect(0, 0, 40, 40)).Transform);
                break;
            case "group blocks raycasts":
                scene.Add<Image>("B", Full).GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case "group in a group that ignores it":
            {
                CanvasGroup outer = scene.Add<CanvasGroup>("outer", Full);
                outer.BlocksRaycasts = false;
                Image b = scene.Add<Image>("B", Full, outer.Transform);
                // The outer group would take "B" out of raycasts; the inner group cuts that
                // inheritance, so "B" is hit again.
                b.GameObject.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
                break;
            }
            case "inactive":
                scene.Add<Image>("B", Full).GameObject.SetActive(false);
                break;
            case "lower canvas made later":
            {
                Canvas low = new GameObject("Low").AddComponent<Canvas>();
                // Sorting order outranks creation order: this canvas is newer but lies below the
                // scene's own.
                low.SortingOrder = -1;
                scene.Add<Image>("B", Full, low.Transform);
                break;
            }
            case "nested canvas with higher order":
            {
                Canvas nested = scene.Add<Canvas>("Nested", Full);
                nested.OverrideSorting = true;
                nested.SortingOrder = 2;
                // Made before the sibling that would otherwise be on top.
                scene.Add<Image>("B", Full, nested.Transform);
                // "C" covers the same square and comes later among the siblings, yet the nested
                // canvas with order 2 keeps "B" on top.
                scene.Add<Image>("C", Full);
                break;
            }
        }
        scene.Step();

        Assert.Equal(expected, scene.Events.RaycastTop(new Vector2(x, y))?.Name);
    }

    [Fact]
    public void APressGoesToTheNearestHandlerUpTheHierarchy()
    {
        using var scene = new EventScene();
        var journal = new List<string>();
        PointerJournal outer = scene.AddWithImage<PointerJournal>("outer", Full);
        outer.Journal = journal;
        // This object has a handler but no graphic, so it can only be reached through the child's
        // image.
        PointerJournal middle = scene.Add<PointerJournal>("middle", Full, outer.Transform);
        middle.Journal = journal;
        // The innermost object has a graphic but no handler: its events bubble to "middle" only.
        scene.Add<Image>("inner", Full, middle.Transform);
        scene.Step();

        scene.Tap(50, 50);

        // Enter runs from the outside in and Exit from the inside out, for each handler on the
        // path. Down, Up and Click stop at the nearest handler, so "outer" gets none of them.
        // Lifting the finger also ends the hover.
        Assert.Equal(["outer.Enter", "middle.Enter", "middle.Down", "middle.Up", "middle.Click", "middle.Exit", "outer.Exit"], journal);
    }

    /// <summary>
    /// A move of 5 stays a click and one of 20 becomes a drag, but only if something up the
    /// hierarchy handles drags. Without such a handler the last case keeps its click despite the
    /// distance.
    /// </summary>
    [Theory]
    [InlineData(0f, true, true)]
    [InlineData(5f, true, true)]
    [InlineData(20f, true, false)]
    [InlineData(20f, false, true)]
    public void AMoveBeyondTheThresholdToADragHandlerTakesTheClickAway(float distance, bool dragHandlerAround, bool clicked)
    {
        using var scene = new EventScene();
        var journal = new List<string>();
        RectTransform around = scene.Add<RectTransform>("around", Full);
        if (dragHandlerAround)
        {
            around.GameObject.AddComponent<DragJournal>().Journal = journal;
        }
        scene.AddWithImage<PointerJournal>("button", Full, around).Journal = journal;
        scene.Step();

        scene.Drag(new Vector2(50, 50), new Vector2(50 + distance, 50));

        Assert.Equal(clicked, journal.Contains("button.Click"));
        // Click and drag exclude each other here: the drag begins exactly when the click is lost.
        Assert.Equal(!clicked && dragHandlerAround, journal.Contains("around.BeginDrag"));
        if (!clicked)
        {
            Assert.Equal(1, journal.Count(static e => e == "around.EndDrag"));
            // The press ended when the drag began, before any drag step.
            Assert.True(journal.IndexOf("button.Up") < journal.IndexOf("around.Drag"));
        }
    }

    [Fact]
    public void ADragGoesThroughPotentialBeginStepsAndEndWithPositionsAndDeltas()
    {
        using var scene = new EventScene();
        DragJournal dragged = scene.AddWithImage<DragJournal>("dragged", Full);
        var positions = new List<(Vector2 Position, Vector2 Delta, Vector2 Press)>();
        scene.Step();
        scene.Down(10, 10);
        // This one object is updated in place as the pointer moves, so each frame's values are
        // copied into the list, and after the release it shows the cleared state.
        PointerEventData data = scene.Events.GetPointer(0)!;
        for (int x = 20; x <= 60; x += 10)
        {
            scene.Move(x, 10);
            positions.Add((data.Position, data.Delta, data.PressPosition));
        }
        scene.Up(60, 10);

        // The first move of 10 units both begins the drag and delivers a step, hence five Drag
        // entries for five moves. The click survives because the pressed object is itself the drag
        // handler, unlike a drag taken over by a parent. On release the order is Up, Click,
        // EndDrag, Exit.
        Assert.Equal(["dragged.Enter", "dragged.Down", "dragged.Potential", "dragged.BeginDrag", "dragged.Drag", "dragged.Drag",
            "dragged.Drag", "dragged.Drag", "dragged.Drag", "dragged.Up", "dragged.Click", "dragged.EndDrag", "dragged.Exit"], dragged.Journal);
        // Delta is measured from the previous frame, not from the press, which stays at (10, 10).
        Assert.All(positions, p => Assert.Equal(new Vector2(10, 0), p.Delta));
        Assert.All(positions, p => Assert.Equal(new Vector2(10, 10), p.Press));
        Assert.Equal(new Vector2(60, 10), positions[^1].Position);
        Assert.Null(data.PointerPress);
        Assert.False(data.Dragging);
    }

    [Fact]
    public void MovingBetweenObjectsExitsTheOldAndEntersTheNewButNotTheirCommonParent()
    {
        using var scene = new EventScene();
        var journal = new List<string>();
        PointerJournal parent = scene.Add<PointerJournal>("parent", Full);
        parent.Journal = journal;
        scene.AddWithImage<PointerJournal>("left", new Rect(0, 0, 50, 100), parent.Transform).Journal = journal;
        scene.AddWithImage<PointerJournal>("right", new Rect(50, 0, 50, 100), parent.Transform).Journal = journal;
        scene.Step();

        scene.Down(25, 50);
        scene.Move(75, 50);
        scene.Move(150, 50);
        scene.Up(150, 50);

        // The parent is entered once and left only when the pointer moves off both children. Up
        // still goes to "left", which was pressed, though the finger is lifted outside it, and no
        // click follows.
        Assert.Equal(["parent.Enter", "left.Enter", "left.Down", "left.Exit", "right.Enter", "right.Exit", "parent.Exit", "left.Up"], journal);
    }

    [Fact]
    public void TwoQuickTapsOnOneObjectCountTwoClicks()
    {
        using var scene = new EventScene();
        PointerJournal target = scene.AddWithImage<PointerJournal>("target", Full);
        scene.Step();

        scene.Tap(50, 50);
        scene.Tap(50, 50);
        // Thirty idle frames outlast the time allowed between taps, so the third tap counts as a
        // first click again, not as a third.
        scene.Step(30);
        scene.Tap(50, 50);

        Assert.Equal(["target.Click", "target.Click2", "target.Click"], target.Journal.Where(static e => e.Contains("Click")));
    }

    [Fact]
    public void TwoPointersPressTwoObjectsAtOnce()
    {
        using var scene = new EventScene();
        var journal = new List<string>();
        scene.AddWithImage<PointerJournal>("left", new Rect(0, 0, 50, 100)).Journal = journal;
        scene.AddWithImage<PointerJournal>("right", new Rect(50, 0, 50, 100)).Journal = journal;
        scene.Step();

        // Both presses are queued before a single step, so they arrive in the same frame; the
        // scene's Down helper would step between them.
        scene.Input.PointerDown(0, new Vector2(25, 50)).PointerDown(1, new Vector2(75, 50));
        scene.Step();
        scene.Input.PointerUp(0, new Vector2(25, 50)).PointerUp(1, new Vector2(75, 50));
        scene.Step();

        Assert.Contains("left.Click", journal);
        Assert.Contains("right.Click", journal);
        // The second pointer's data can still be fetched after its release, with no pressed object
        // left in it.
        Assert.True(scene.Events.GetPointer(1) is { PointerId: 1, PointerPress: null });
    }

    [Fact]
    public void TheWheelScrollsTheNearestScrollHandlerUnderTheLastPointerPosition()
    {
        using var scene = new EventScene();
        DragJournal list = scene.Add<DragJournal>("list", Full);
        scene.Add<Image>("row", Full, list.Transform);
        scene.Step();
        // No pointer has been on the screen yet, so the wheel has no position and must reach
        // nobody.
        scene.Input.Wheel(new Vector2(0, 1));
        scene.Step();
        Assert.DoesNotContain(list.Journal, static e => e.Contains("Scroll"));

        // The tap leaves (50, 50) as the last position, which the wheel uses even after the finger
        // is lifted. The row has no scroll handler, so the event climbs to "list".
        scene.Tap(50, 50);
        scene.Input.Wheel(new Vector2(0, -2));
        scene.Step();

        Assert.Contains("list.Scroll(-2)", list.Journal);
    }

    [Fact]
    public void AThrowingHandlerIsLoggedTheOthersRunAndTheNextFrameRuns()
    {
        using var scene = new EventScene();
        var journal = new List<string>();
        PointerJournal failing = scene.AddWithImage<PointerJournal>("target", Full);
        failing.Journal = journal;
        failing.ThrowIn = "Down";
        // A second handler of the same type on the same object gets the same events, so each entry
        // is expected twice. The exception in Down must cost neither handler its later Click.
        PointerJournal second = failing.GameObject.AddComponent<PointerJournal>();
        second.Journal = journal;
        scene.Step();

        scene.Tap(50, 50);
        int frame = GameTime.FrameCount;
        scene.Step();

        Assert.Equal(2, journal.Count(static e => e == "target.Down"));
        Assert.Equal(2, journal.Count(static e => e == "target.Click"));
        Assert.Contains(scene.Errors, static e => e.Contains("PointerDown handler PointerJournal on \"target\" failed") && e.Contains("target fails in Down"));
        // The frame counter must advance by exactly one, which shows that the loop still runs
        // after the failure.
        Assert.Equal(frame + 1, GameTime.FrameCount);
    }

    [Fact]
    public void AnEventTriggerForwardsPointerEventsByKindButLetsDragsThrough()
    {
        using var scene = new EventScene();
        DragJournal scroller = scene.Add<DragJournal>("scroller", Full);
        EventTrigger trigger = scene.AddWithImage<EventTrigger>("trigger", Full, scroller.Transform);
        var seen = new List<string>();
        trigger.AddListener(EventTriggerType.PointerDown, e => seen.Add($"down {e.Position}"));
        // The delegate is kept in a variable because RemoveListener needs the same one that was
        // added.
        Action<PointerEventData> click = _ => seen.Add("click");
        trigger.AddListener(EventTriggerType.PointerClick, click);
        scene.Step();

        scene.Tap(50, 50);
        trigger.RemoveListener(EventTriggerType.PointerClick, click);
        scene.Drag(new Vector2(10, 50), new Vector2(80, 50));

        // The drag adds a second "down" but no click. The trigger does not claim the drag, so it
        // reaches the scroller above.
        Assert.Equal(["down <50, 50>", "click", "down <10, 50>"], seen);
        Assert.Contains("scroller.BeginDrag", scroller.Journal);
    }
}
