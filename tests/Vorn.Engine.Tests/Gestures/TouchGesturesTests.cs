using System.Numerics;
using VornEngine.App;
using VornEngine.Device;
using VornEngine.Gestures;

namespace VornEngine.Tests.Gestures;

/// <summary>
/// The gesture engine as the real input stage feeds it, on the 1080 × 1920 profile (420 dpi: a tap or
/// hold may wander 42 pixels, a swipe is 105 pixels or more within half a second).
/// </summary>
public sealed class TouchGesturesTests : IDisposable
{
    private readonly HeadlessInputSource _input = new();
    private readonly EngineHarness _h;
    private readonly List<string> _seen = [];
    private readonly List<Gesture> _gestures = [];

    public TouchGesturesTests()
    {
        _h = new EngineHarness(o => new EngineOptions
        {
            PackageDataPath = o.PackageDataPath,
            PersistentDataPath = o.PersistentDataPath,
            GameFolder = o.GameFolder,
            Input = _input,
            Device = DeviceProfile.Find("android-short")!,
        });
        foreach (GestureKind kind in Enum.GetValues<GestureKind>())
        {
            Gestures.Subscribe(kind, Record);
        }
    }

    private static TouchGestures Gestures => TouchGestures.Current!;

    public void Dispose() => _h.Dispose();

    private void Record(in Gesture gesture)
    {
        _seen.Add(gesture.Kind.ToString());
        _gestures.Add(gesture);
    }

    /// <summary>Presses at the origin of the stroke, moves to its end over <paramref name="frames"/> frames, and lifts.</summary>
    private void Stroke(Vector2 from, Vector2 to, int frames)
    {
        _input.PointerDown(0, from);
        _h.Step();
        for (int i = 1; i <= frames; i++)
        {
            _input.PointerMove(0, Vector2.Lerp(from, to, i / (float)frames));
            _h.Step();
        }
        _input.PointerUp(0, to);
        _h.Step();
    }

    [Theory]
    // A short press that stays within 42 pixels is a tap.
    [InlineData(30, 0, 5, "FingerDown FingerUp Tap")]
    // Past the tolerance but short of 105 pixels: neither a tap nor a swipe.
    [InlineData(80, 0, 5, "FingerDown FingerUp")]
    // 120 pixels in six frames is a swipe.
    [InlineData(120, 0, 5, "FingerDown FingerUp Swipe")]
    // The same stroke over 40 frames (0.68 s) is too slow to swipe.
    [InlineData(120, 0, 40, "FingerDown FingerUp")]
    // A press in place for 40 frames is held, and its release is a held-up, not a tap.
    [InlineData(0, 0, 40, "FingerDown HeldDown FingerUp HeldUp")]
    public void StrokesAreJudgedByDistanceAndTimeAtTheScreensDensity(float dx, float dy, int frames, string expected)
    {
        Stroke(new Vector2(500, 900), new Vector2(500 + dx, 900 + dy), frames);

        Assert.Equal(expected, string.Join(" ", _seen));
    }

    [Fact]
    public void ASwipeCarriesItsWholeStrokeAndTheReleasePosition()
    {
        Stroke(new Vector2(600, 900), new Vector2(400, 960), 4);

        Gesture swipe = _gestures.Single(g => g.Kind == GestureKind.Swipe);
        Assert.Equal((new Vector2(400, 960), new Vector2(-200, 60)), (swipe.Position, swipe.Delta));
    }

    [Fact]
    public void TwoFingersPinchByTheRatioOfTheirDistanceAndTheWheelPinchesOnTheDesktop()
    {
        _input.PointerDown(1, new Vector2(400, 900)).PointerDown(2, new Vector2(600, 900));
        _h.Step();
        _input.PointerMove(2, new Vector2(700, 900));
        _h.Step();
        _input.PointerMove(1, new Vector2(450, 900));
        _h.Step();

        float[] scales = [.. _gestures.Where(g => g.Kind == GestureKind.Pinch).Select(g => g.Scale)];
        Assert.Equal([1.5f, 250f / 300f], scales);
        Assert.Equal(new Vector2(575, 900), _gestures.Last().Position);

        _gestures.Clear();
        _input.Wheel(new Vector2(0, 2));
        _h.Step();
        Assert.Equal(1 + (2 * Input.PinchPerWheelNotch), _gestures.Single(g => g.Kind == GestureKind.Pinch).Scale, 5);
    }

    [Fact]
    public void AThirdFingerDoesNotChangeThePinchingPair()
    {
        _input.PointerDown(1, new Vector2(400, 900)).PointerDown(2, new Vector2(600, 900));
        _h.Step();
        _input.PointerDown(3, new Vector2(100, 100));
        _h.Step();
        _input.PointerMove(3, new Vector2(900, 1500));
        _h.Step();

        Assert.DoesNotContain("Pinch", _seen);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheOthersStillHearTheGesture()
    {
        int later = 0;
        Gestures.Subscribe(GestureKind.Tap, static (in Gesture _) => throw new InvalidOperationException("tap handler broke"));
        Gestures.Subscribe(GestureKind.Tap, (in Gesture _) => later++);

        Stroke(new Vector2(10, 10), new Vector2(10, 10), 1);
        Stroke(new Vector2(10, 10), new Vector2(10, 10), 1);

        Assert.Equal(2, later);
        Assert.Equal(2, _h.Log.Count(e => e.StartsWith("Error:") && e.Contains("gesture handler (Tap)") && e.Contains("tap handler broke")));
    }

    [Fact]
    public void AHandlerThatUnsubscribesDuringTheGestureLetsTheRestOfThatGestureRun()
    {
        GestureHandler? once = null;
        once = (in Gesture _) =>
        {
            _seen.Add("once");
            Gestures.Unsubscribe(GestureKind.FingerDown, once!);
        };
        Gestures.Subscribe(GestureKind.FingerDown, once);
        Gestures.Subscribe(GestureKind.FingerDown, (in Gesture _) => _seen.Add("after"));

        Stroke(new Vector2(10, 10), new Vector2(10, 10), 1);
        Stroke(new Vector2(10, 10), new Vector2(10, 10), 1);

        Assert.Equal(1, _seen.Count(s => s == "once"));
        Assert.Equal(2, _seen.Count(s => s == "after"));
        Assert.False(Gestures.Unsubscribe(GestureKind.FingerDown, once));
    }

    [Fact]
    public void AFingerWhoseInputIsResetEndsWithoutAGesture()
    {
        _input.PointerDown(0, new Vector2(10, 10));
        _h.Step();
        Input.ResetState();
        _h.Step(40);

        Assert.Equal("FingerDown", string.Join(" ", _seen));
    }
}
