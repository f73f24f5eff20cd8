using VornEngine;
using VornEngine.Gestures;
using VornEngine.Lua;

namespace VornFramework;

/// <summary>
/// Hands the engine's screen-wide touch gestures to one script table: finger down and up, tap, swipe,
/// hold and its release, pinch, each to the table's method of that name with the table as self.
/// </summary>
/// <remarks>
/// The seven methods are looked up once, when the table arrives, and kept as handles; a table that
/// lacks one raises an error when that gesture comes, which the gesture engine logs. A second
/// <see cref="Initialize"/> releases the first table and its subscriptions before it takes the new one,
/// so a script that initializes on every start never hears a gesture twice.
/// </remarks>
public sealed class TouchBridge : FrameworkComponent<TouchBridge>
{
    private readonly GestureHandler _fingerDown;
    private readonly GestureHandler _fingerUp;
    private readonly GestureHandler _fingerTap;
    private readonly GestureHandler _fingerSwipe;
    private readonly GestureHandler _fingerHeldDown;
    private readonly GestureHandler _fingerHeldUp;
    private readonly GestureHandler _pinch;
    private LuaTable? _touchManager;
    private TouchGestures? _subscribedTo;

    public TouchBridge()
    {
        _fingerDown = (in Gesture g) => Method("onFingerDown").Call(g.Position);
        _fingerUp = (in Gesture g) => Method("onFingerUp").Call(g.Position);
        _fingerTap = (in Gesture g) => Method("onFingerTap").Call(g.Position);
        _fingerSwipe = (in Gesture g) => Method("onFingerSwipe").Call(g.Position, g.Delta);
        _fingerHeldDown = (in Gesture g) => Method("onFingerHeldDown").Call(g.Position);
        _fingerHeldUp = (in Gesture g) => Method("onFingerHeldUp").Call(g.Position);
        _pinch = (in Gesture g) => Method("onPinch").Call(g.Scale);
    }

    /// <summary>Whether a table is receiving the gestures.</summary>
    public bool IsInitialized => _touchManager is not null;

    /// <summary>Takes the script table that receives the gestures and subscribes to them.</summary>
    public void Initialize(LuaTable? touchMananger)
    {
        Release();
        if (touchMananger is null)
        {
            return;
        }
        _touchManager = touchMananger;
        AddListeners();
    }

    /// <summary>Releases the table and stops the gestures.</summary>
    public void OnManagerDestroy() => Release();

    public override void Restart() => Release();

    /// <summary>Subscribes the seven handlers to the running engine's gestures.</summary>
    public void AddListeners()
    {
        TouchGestures? gestures = Engine.CurrentOrNull?.Gestures;
        if (gestures is null || _subscribedTo is not null)
        {
            return;
        }
        _subscribedTo = gestures;
        gestures.Subscribe(GestureKind.FingerDown, _fingerDown);
        gestures.Subscribe(GestureKind.FingerUp, _fingerUp);
        gestures.Subscribe(GestureKind.Tap, _fingerTap);
        gestures.Subscribe(GestureKind.Swipe, _fingerSwipe);
        gestures.Subscribe(GestureKind.HeldDown, _fingerHeldDown);
        gestures.Subscribe(GestureKind.HeldUp, _fingerHeldUp);
        gestures.Subscribe(GestureKind.Pinch, _pinch);
    }

    /// <summary>Unsubscribes the seven handlers.</summary>
    public void RemoveListeners()
    {
        if (_subscribedTo is not { } gestures)
        {
            return;
        }
        _subscribedTo = null;
        gestures.Unsubscribe(GestureKind.FingerDown, _fingerDown);
        gestures.Unsubscribe(GestureKind.FingerUp, _fingerUp);
        gestures.Unsubscribe(GestureKind.Tap, _fingerTap);
        gestures.Unsubscribe(GestureKind.Swipe, _fingerSwipe);
        gestures.Unsubscribe(GestureKind.HeldDown, _fingerHeldDown);
        gestures.Unsubscribe(GestureKind.HeldUp, _fingerHeldUp);
        gestures.Unsubscribe(GestureKind.Pinch, _pinch);
    }

    protected override void OnDestroyed()
    {
        Release();
        base.OnDestroyed();
    }

    private LuaTableMethod Method(string name) => _touchManager!.Method(name);

    private void Release()
    {
        RemoveListeners();
        if (_touchManager is { } table)
        {
            _touchManager = null;
            if (table.IsAlive)
            {
                table.Dispose();
            }
        }
    }
}
