/*
 * Drives the static Input and AppInfo through a HeadlessInputSource and checks what a game reads
 * in each frame. A test starts an engine on its own source, queues events on that source, and
 * calls h.Step() to run the frame that takes them in. Whatever is queued between two steps shows
 * only after the next one, so the order of queueing, stepping and asserting is part of each case.
 */
using System.Numerics;
using VornEngine.App;
using VornEngine.Device;
using VornEngine.SceneGraph;
using VornEngine.Tests.Infrastructure;

namespace VornEngine.Tests.Device;

/// <summary>The engine's per-frame input as a scripted source feeds it.</summary>
public class InputTests
{
    /// <summary>
    /// Takes over the harness's two data paths and replaces the input source; other options keep
    /// the defaults of EngineOptions.
    /// </summary>
    private static EngineHarness Start(HeadlessInputSource source) =>
        new(o => new EngineOptions { PackageDataPath = o.PackageDataPath, PersistentDataPath = o.PersistentDataPath, Input = source });

    /// <summary>
    /// Writes the touches in list order, as in "1:Began@2,2 2:Began@4,4", so one comparison covers
    /// count, order, phase and position.
    /// </summary>
    private static string Frame() => string.Join(" ", Input.Touches.Select(t => $"{t.FingerId}:{t.Phase}@{t.Position.X},{t.Position.Y}"));

    [Fact]
    public void APressAndReleaseInOneFrameIsSeenAsBeganThenEnded()
    {
        var source = new HeadlessInputSource();
        using var h = Start(source);
        // Press and release are both queued before the first step, yet the release is held back a
        // frame so that a game polling once per frame can't miss the touch.
        source.Tap(0, new Vector2(10, 20));
        h.Step();
        Assert.Equal("0:Began@10,20", Frame());
        h.Step();
        Assert.Equal("0:Ended@10,20", Frame());
        h.Step();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void ADragMovesWithItsDeltaAndHoldsStillBetweenMoves()
    {
        var source = new HeadlessInputSource();
        using var h = Start(source);
        source.PointerDown(0, new Vector2(0, 0));
        h.Step();
        // Two moves in one frame merge: the position is the last one, and the delta runs from the
        // previous frame's (0, 0), giving (9, 3) and not the last hop of (4, 3).
        source.PointerMove(0, new Vector2(5, 0)).PointerMove(0, new Vector2(9, 3));
        h.Step();
        Touch moved = Input.GetTouch(0);
        Assert.Equal((TouchPhase.Moved, new Vector2(9, 3), new Vector2(9, 3)), (moved.Phase, moved.Position, moved.DeltaPosition));
        h.Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
        Assert.Equal(Vector2.Zero, Input.GetTouch(0).DeltaPosition);
        source.PointerUp(0, new Vector2(9, 3));
        h.Step();
        Assert.Equal("0:Ended@9,3", Frame());
    }

    [Fact]
    public void TwoFingersAreListedByIdAndAMoveWithoutAPressIsIgnored()
    {
        var source = new HeadlessInputSource();
        using var h = Start(source);
        // Finger 3 was never pressed, so its move creates no touch. Finger 2 goes down before
        // finger 1 to show that the list is sorted by id, not by arrival.
        source.PointerMove(3, new Vector2(1, 1)).PointerDown(2, new Vector2(4, 4)).PointerDown(1, new Vector2(2, 2));
        h.Step();
        Assert.Equal("1:Began@2,2 2:Began@4,4", Frame());
    }

    [Fact]
    public void KeysTextAndTheWheelLastOneFrame()
    {
        var source = new HeadlessInputSource();
        using var h = Start(source);
        source.KeyDown(KeyCode.Escape).Type("hé").Type("!").Wheel(new Vector2(0, 2));
        h.Step();
        Assert.True(Input.WasKeyPressed(KeyCode.Escape) && Input.IsKeyHeld(KeyCode.Escape));
        Assert.Equal("hé!", Input.TypedText);
        Assert.Equal(new Vector2(0, 2), Input.ScrollDelta);
        Assert.Equal(2 * Input.PinchPerWheelNotch, Input.PinchDelta, 5);
        h.Step();
        Assert.False(Input.WasKeyPressed(KeyCode.Escape));
        Assert.True(Input.IsKeyHeld(KeyCode.Escape));
        Assert.Equal(("", Vector2.Zero), (Input.TypedText, Input.ScrollDelta));
        source.KeyUp(KeyCode.Escape);
        h.Step();
        Assert.True(Input.WasKeyReleased(KeyCode.Escape));
        Assert.False(Input.IsKeyHeld(KeyCode.Escape));
    }

    [Fact]
    public void LosingFocusPausesAndRegainingItResumes()
    {
        var source = new HeadlessInputSource();
        using var h = Start(source);
        var r = new GameObject("a").AddComponent<Recorder>();
        h.Step();
        // Drops the callbacks journaled during start-up, leaving only those the focus changes
        // cause.
        r.Journal.Clear();
        source.Focus(false);
        h.Step();
        Assert.Equal((false, true), (AppInfo.IsFocused, AppInfo.IsPaused));
        source.Focus(true);
        h.Step();
        Assert.Equal((true, false), (AppInfo.IsFocused, AppInfo.IsPaused));
        // Focus is reported before pause in both directions.
        Assert.Equal(["OnFocus(False)", "OnPause(True)", "OnFocus(True)", "OnPause(False)"], r.Journal.Where(j => j.StartsWith("OnFocus") || j.StartsWith("OnPause")));
    }

    [Fact]
    public void ACloseRequestAsksTheHostToQuit()
    {
        var source = new HeadlessInputSource();
        using var h = Start(source);
        h.Step();
        Assert.False(AppInfo.QuitRequested);
        source.RequestClose();
        h.Step();
        Assert.True(AppInfo.QuitRequested);
    }

    [Fact]
    public void AnIdleFrameOfInputAllocatesNothing()
    {
        var source = new HeadlessInputSource();
        using var h = Start(source);
        source.PointerDown(0, Vector2.One);
        // The finger stays down, so the measured updates carry a live touch instead of an empty
        // list.
        h.Step(3);
        // Warms up first, so that one-time allocations fall outside the measurement.
        for (int i = 0; i < 10; i++)
        {
            Input.Update(h.Engine, source);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            Input.Update(h.Engine, source);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
