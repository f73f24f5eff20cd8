/*
 * Feeds taps, drags, holds and wheel input to an engine and checks which methods TouchBridge calls
 * on a Lua table. A test builds a table with makeManager and hands it to Initialize; from then on
 * each gesture calls the method of its name and the table records it. Restart and OnManagerDestroy
 * end that connection.
 */
using System.Numerics;
using VornFramework.Tests.Input;

namespace VornFramework.Tests;

/// <summary>Screen-wide gestures reaching a script table's methods through the real input stage.</summary>
public sealed class TouchBridgeTests : IDisposable
{
    private readonly InputScene _scene = new();
    private readonly TouchBridge _bridge;

    public TouchBridgeTests()
    {
        _bridge = _scene.Framework.AddComponent<TouchBridge>();
        _scene.DefineRecorder();
        // Each method records self.name, so a call with the wrong self, or one reaching a replaced
        // table, shows in the result. Points and deltas are written as "x,y".
        _scene.Run("""
            function makeManager(name)
                local m = { name = name }
                local function v(p) return p.x .. ',' .. p.y end
                function m:onFingerDown(p) record(self.name, 'down', v(p)) end
                function m:onFingerUp(p) record(self.name, 'up', v(p)) end
                function m:onFingerTap(p) record(self.name, 'tap', v(p)) end
                function m:onFingerSwipe(p, d) record(self.name, 'swipe', v(p), v(d)) end
                function m:onFingerHeldDown(p) record(self.name, 'held', v(p)) end
                function m:onFingerHeldUp(p) record(self.name, 'heldup', v(p)) end
                function m:onPinch(scale) record(self.name, 'pinch', scale) end
                return m
            end
            """);
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void EveryGestureReachesItsMethodWithTheTableAsSelf()
    {
        _scene.Run("VornFramework.TouchBridge.Instance:Initialize(makeManager('a'))");

        _scene.Tap(new Vector2(10, 20));
        // A moving press ends as a swipe, not a tap; its second value is the whole displacement,
        // 400 - 100 = 300 across and 0 up.
        _scene.Drag(new Vector2(100, 100), new Vector2(400, 100), steps: 3);
        _scene.Down(new Vector2(50, 50));
        // Forty still frames turn the press into a hold, so the lift gives up and heldup but no
        // tap.
        _scene.Step(40);
        _scene.Up(new Vector2(50, 50));
        // One wheel step arrives as a pinch of 1.1. The extra digits in the expected text come
        // from a single-precision 1.1 widened to a double and printed by Lua with 14 digits.
        _scene.Input.Wheel(new Vector2(0, 1));
        _scene.Step();

        Assert.Equal(
            "a down 10,20|a up 10,20|a tap 10,20|a down 100,100|a up 400,100|a swipe 400,100 300,0|" +
            "a down 50,50|a held 50,50|a up 50,50|a heldup 50,50|a pinch 1.1000000238419",
            _scene.Recorded);
    }

    [Fact]
    public void ASecondInitializeReplacesTheFirstTableAndARestartReleasesIt()
    {
        _scene.Run("VornFramework.TouchBridge.Instance:Initialize(makeManager('a'))");
        _scene.Run("VornFramework.TouchBridge.Instance:Initialize(makeManager('b'))");
        // Only b records, so the second Initialize disconnected the first table instead of adding
        // to it.
        _scene.Tap(new Vector2(10, 20));

        _bridge.Restart();
        _scene.Tap(new Vector2(10, 20));

        Assert.Equal("b down 10,20|b up 10,20|b tap 10,20", _scene.Recorded);
        Assert.False(_bridge.IsInitialized);
        // The engine holds no tap handler any more: the restart unsubscribes the bridge rather
        // than letting it ignore gestures.
        Assert.Equal(0, _scene.Harness.Engine.Gestures.HandlerCount(VornEngine.Gestures.GestureKind.Tap));
    }

    [Fact]
    public void AMissingOrFailingMethodIsLoggedAndTheOtherGesturesStillArrive()
    {
        // One method is missing and the next one raises. Each is logged as an error of its own,
        // and the tap from the same press still arrives.
        _scene.Run("""
            local m = makeManager('a')
            m.onFingerDown = nil
            function m:onFingerUp() error('up method broke') end
            VornFramework.TouchBridge.Instance:Initialize(m)
            """);

        _scene.Tap(new Vector2(10, 20));

        Assert.Equal("a tap 10,20", _scene.Recorded);
        Assert.Contains(_scene.Errors, e => e.Contains("onFingerDown"));
        Assert.Contains(_scene.Errors, e => e.Contains("up method broke"));
    }

    [Fact]
    public void OnManagerDestroyStopsTheGestures()
    {
        // Both calls run in one chunk before any input, so even a single recorded gesture would
        // mean a handler was left subscribed.
        _scene.Run("VornFramework.TouchBridge.Instance:Initialize(makeManager('a')) VornFramework.TouchBridge.Instance:OnManagerDestroy()");

        _scene.Tap(new Vector2(10, 20));

        Assert.Equal("", _scene.Recorded);
    }
}
