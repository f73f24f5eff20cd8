/*
 * Drags across a full-screen pad and checks which direction and drag handlers the GestureListener
 * calls. The constructor gives the pad one recording handler for each of the four directions, so a
 * recognised swipe adds its direction to every test's record. Individual tests add begin, drag or
 * end handlers, whose calls come before the direction in the joined string.
 */
using System.Numerics;
using VornEngine.Values;
using VornFramework.Tests.Input;

namespace VornFramework.Tests;

/// <summary>Drags and swipe directions of one UI element, through drags of the real event system.</summary>
public sealed class GestureListenerTests : IDisposable
{
    private static readonly Vector2 Centre = new(540, 960);
    private readonly InputScene _scene = new();
    private readonly GestureListener _listener;

    public GestureListenerTests()
    {
        _scene.DefineRecorder();
        _listener = _scene.AddImage("pad", new Rect(0, 0, 1080, 1920)).AddComponent<GestureListener>();
        _scene.Global("pad", _listener);
        // Builds the method names from the direction, for example AddLeftListener, and passes pad
        // explicitly as self because the method is looked up by index.
        _scene.Run("""
            for _, kind in ipairs({ 'Left', 'Right', 'Up', 'Down' }) do
                pad['Add' .. kind .. 'Listener'](pad, function() record(kind) end)
            end
            """);
        _scene.Step();
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Directions need not be exact: (-100, 5) points at about 177 degrees and still counts as
    /// Left, and (20, -300) at about -86 degrees as Down.
    /// </summary>
    [Theory]
    [InlineData(300, 0, "Right")]
    [InlineData(-100, 5, "Left")]
    [InlineData(0, 300, "Up")]
    [InlineData(20, -300, "Down")]
    // 45 degrees lies in the gap between the default sectors.
    [InlineData(100, 100, "")]
    public void AQuickSwipeCallsTheDirectionOfItsSector(float dx, float dy, string expected)
    {
        _scene.Drag(Centre, Centre + new Vector2(dx, dy));

        Assert.Equal(expected, _scene.Recorded);
    }

    [Fact]
    public void WideSectorsOverlapAndASwipeInBothCallsTheVerticalDirectionFirst()
    {
        // The 50-degree swipe lies 40 degrees from straight up and 50 from straight right, which
        // is inside both widened sectors.
        _listener.AngleVertical = 120;
        _listener.AngleHorizontal = 120;
        float radians = 50 * MathF.PI / 180;

        _scene.Drag(Centre, Centre + (200 * new Vector2(MathF.Cos(radians), MathF.Sin(radians))));

        Assert.Equal("Up|Right", _scene.Recorded);
    }

    [Fact]
    public void ASwipeWhoseOldestKeptStepIsHalfASecondOldCallsNoDirection()
    {
        // The pointer still ends 300 units to the right, so only the 30 still frames before the
        // lift can explain the missing Right.
        _scene.Drag(Centre, Centre + new Vector2(300, 0), steps: 2, holdFrames: 30);

        Assert.Equal("", _scene.Recorded);
    }

    [Fact]
    public void DragHandlersGetThePointersPositionAndASecondPointerIsIgnoredUntilTheFirstEnds()
    {
        _scene.Run("""
            pad:AddBeginDragListener(function(x, y) record('begin', x, y) end)
            pad:AddEndDragListener(function(x, y) record('end', x, y) end)
            """);
        _scene.Down(Centre);
        _scene.Move(Centre + new Vector2(50, 0));
        // Pointer 1 presses, moves and lifts while pointer 0 is dragging, and none of it is
        // recorded. Begin reports 590, the position after the first move (540 + 50), not where the
        // press was.
        _scene.Down(new Vector2(100, 100), pointer: 1);
        _scene.Move(new Vector2(100, 400), pointer: 1);
        _scene.Up(new Vector2(100, 400), pointer: 1);
        _scene.Up(Centre + new Vector2(50, 0));

        Assert.Equal("begin 590 960|end 590 960|Right", _scene.Recorded);
    }

    [Fact]
    public void AHandlerIsListedOnceAndRemovingTheLastOneRemovesItsType()
    {
        _scene.Run("""
            local f = function(x, y) record('drag') end
            pad:AddDragListener(f)
            pad:AddDragListener(f)
            """);
        // The same function added twice counts once, so the drag below, which has a single move,
        // records one "drag".
        Assert.Equal(1, _listener.ListenerCount(GestureType.drag));

        _scene.Drag(Centre, Centre + new Vector2(0, 30), steps: 1);
        Assert.Equal("drag|Up", _scene.Recorded);

        _scene.Run("""
            local g = function() end
            pad:AddBeginDragListener(g)
            pad:RemoveBeginDragListener(g)
            pad:RemoveRightListener(nil)
            """);
        // The only begin handler is gone and its count is 0, while removing nil leaves the Right
        // handler from the constructor in place.
        Assert.Equal(0, _listener.ListenerCount(GestureType.begin_drag));
        Assert.Equal(1, _listener.ListenerCount(GestureType.right));
    }

    [Fact]
    public void AFailingEndHandlerEndsThatDragsDispatchAndIsLoggedAndTheNextSwipeIsJudgedAfresh()
    {
        // Kept in a global so that a later chunk can name the same function when removing it.
        _scene.Run("""
            pad_broken = function() error('end handler broke') end
            pad:AddEndDragListener(pad_broken)
            pad:AddEndDragListener(function() record('second end') end)
            """);

        // The first end handler fails, so this drag records neither "second end" nor Right. With
        // it removed, the next drag records "second end|Up".
        _scene.Drag(Centre, Centre + new Vector2(300, 0));
        _scene.Run("pad:RemoveEndDragListener(pad_broken)");
        _scene.Drag(Centre, Centre + new Vector2(0, 300));

        Assert.Equal("second end|Up", _scene.Recorded);
        Assert.Contains(_scene.Errors, e => e.Contains("end handler broke"));
    }
}
