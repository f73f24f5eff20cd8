using System.Numerics;
using VornEngine.App;
using VornEngine.Device;
using VornEngine.Logging;

namespace VornEngine.Gestures;

/// <summary>
/// The touch gesture engine: follows every finger of the frame's input and tells any number of
/// subscribers when a finger goes down or up, taps, swipes, is held and let go, and when two fingers
/// pinch (the wheel pinches on the desktop). It runs once a frame right after the event system and
/// allocates nothing per event: handlers sit in arrays that are replaced only when a subscription
/// changes, and fingers live in a fixed table. A handler that throws is logged and the other
/// handlers, gestures and the frame go on.
/// </summary>
public sealed class TouchGestures
{
    /// <summary>The most fingers followed at once; further fingers are ignored until one lifts.</summary>
    public const int MaxFingers = 10;

    private static readonly GestureHandler[] s_none = [];

    private readonly GestureHandler[][] _handlers;
    private readonly Finger[] _fingers = new Finger[MaxFingers];
    private GestureOptions _options = new();
    private float _pinchDistance;
    private int _pinchFirst = -1;
    private int _pinchSecond = -1;

    internal TouchGestures()
    {
        _handlers = new GestureHandler[Enum.GetValues<GestureKind>().Length][];
        Array.Fill(_handlers, s_none);
    }

    /// <summary>The running engine's gesture engine, or null when no engine runs.</summary>
    public static TouchGestures? Current => Engine.CurrentOrNull?.Gestures;

    public GestureOptions Options
    {
        get => _options;
        set => _options = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The tap and hold tolerance in pixels on this screen.</summary>
    public float MoveTolerancePixels => _options.MoveToleranceInches * Dpi;

    /// <summary>The shortest swipe in pixels on this screen.</summary>
    public float SwipeMinPixels => _options.SwipeMinInches * Dpi;

    /// <summary>How many handlers listen for the kind.</summary>
    public int HandlerCount(GestureKind kind) => _handlers[(int)kind].Length;

    /// <summary>Adds a handler for the kind; handlers run in the order added, and one handler may be added more than once.</summary>
    public void Subscribe(GestureKind kind, GestureHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        GestureHandler[] old = _handlers[(int)kind];
        var added = new GestureHandler[old.Length + 1];
        old.CopyTo(added, 0);
        added[^1] = handler;
        _handlers[(int)kind] = added;
    }

    /// <summary>Removes the latest registration of the handler for the kind; false when it had none.</summary>
    public bool Unsubscribe(GestureKind kind, GestureHandler handler)
    {
        GestureHandler[] old = _handlers[(int)kind];
        int at = Array.LastIndexOf(old, handler);
        if (at < 0)
        {
            return false;
        }
        if (old.Length == 1)
        {
            _handlers[(int)kind] = s_none;
            return true;
        }
        var kept = new GestureHandler[old.Length - 1];
        Array.Copy(old, 0, kept, 0, at);
        Array.Copy(old, at + 1, kept, at, old.Length - at - 1);
        _handlers[(int)kind] = kept;
        return true;
    }

    private float Dpi => DeviceScreen.Dpi > 0 ? DeviceScreen.Dpi : _options.FallbackDpi;

    /// <summary>Reads this frame's touches and wheel; the engine calls it right after the event system.</summary>
    internal void Process()
    {
        float now = GameTime.UnscaledTime;
        IReadOnlyList<Touch> touches = Input.Touches;
        for (int i = 0; i < _fingers.Length; i++)
        {
            _fingers[i].Seen = false;
        }
        for (int i = 0; i < touches.Count; i++)
        {
            Track(touches[i], now);
        }
        for (int i = 0; i < _fingers.Length; i++)
        {
            // A finger the input stopped reporting without a release (its state was reset) is forgotten quietly.
            if (_fingers[i].Active && !_fingers[i].Seen)
            {
                _fingers[i].Active = false;
            }
        }
        Pinch(now);
        float wheel = Input.PinchDelta;
        if (wheel != 0 && float.IsFinite(wheel))
        {
            Raise(new Gesture(GestureKind.Pinch, -1, Vector2.Zero, Vector2.Zero, MathF.Max(0.01f, 1 + wheel), 0));
        }
    }

    private void Track(in Touch touch, float now)
    {
        int slot = Find(touch.FingerId);
        if (touch.Phase == TouchPhase.Began)
        {
            if (slot < 0)
            {
                slot = FreeSlot();
                if (slot < 0)
                {
                    return;
                }
            }
            _fingers[slot] = new Finger { Active = true, Seen = true, Id = touch.FingerId, Start = touch.Position, StartTime = now };
            Raise(new Gesture(GestureKind.FingerDown, touch.FingerId, touch.Position, Vector2.Zero, 1, 0));
            return;
        }
        if (slot < 0)
        {
            return;
        }
        ref Finger finger = ref _fingers[slot];
        finger.Seen = true;
        float duration = now - finger.StartTime;
        if (!finger.Moved && Vector2.DistanceSquared(finger.Start, touch.Position) > MoveTolerancePixels * MoveTolerancePixels)
        {
            finger.Moved = true;
        }
        switch (touch.Phase)
        {
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (!finger.Held && !finger.Moved && duration >= _options.HoldSeconds)
                {
                    finger.Held = true;
                    Raise(new Gesture(GestureKind.HeldDown, finger.Id, touch.Position, Vector2.Zero, 1, duration));
                }
                break;
            case TouchPhase.Ended:
                Release(ref finger, touch.Position, duration, recognise: true);
                break;
            default:
                Release(ref finger, touch.Position, duration, recognise: false);
                break;
        }
    }

    private void Release(ref Finger finger, Vector2 position, float duration, bool recognise)
    {
        int id = finger.Id;
        bool held = finger.Held;
        bool moved = finger.Moved;
        Vector2 stroke = position - finger.Start;
        finger.Active = false;
        Raise(new Gesture(GestureKind.FingerUp, id, position, Vector2.Zero, 1, duration));
        if (held)
        {
            Raise(new Gesture(GestureKind.HeldUp, id, position, Vector2.Zero, 1, duration));
        }
        else if (!recognise)
        {
            return;
        }
        else if (moved)
        {
            if (duration <= _options.SwipeMaxSeconds && stroke.LengthSquared() >= SwipeMinPixels * SwipeMinPixels)
            {
                Raise(new Gesture(GestureKind.Swipe, id, position, stroke, 1, duration));
            }
        }
        else if (duration <= _options.TapSeconds)
        {
            Raise(new Gesture(GestureKind.Tap, id, position, Vector2.Zero, 1, duration));
        }
    }

    // Two fingers pinch: the first two down, in finger order, for as long as both stay; a third is ignored.
    private void Pinch(float now)
    {
        int first = -1;
        int second = -1;
        for (int i = 0; i < _fingers.Length; i++)
        {
            if (!_fingers[i].Active)
            {
                continue;
            }
            if (first < 0)
            {
                first = i;
            }
            else
            {
                second = i;
                break;
            }
        }
        if (second < 0)
        {
            _pinchFirst = _pinchSecond = -1;
            return;
        }
        Vector2 a = Position(first);
        Vector2 b = Position(second);
        float distance = Vector2.Distance(a, b);
        bool samePair = _pinchFirst == _fingers[first].Id && _pinchSecond == _fingers[second].Id;
        if (samePair && _pinchDistance > 0 && distance > 0 && distance != _pinchDistance)
        {
            Raise(new Gesture(GestureKind.Pinch, _fingers[first].Id, (a + b) / 2, Vector2.Zero, distance / _pinchDistance,
                now - MathF.Min(_fingers[first].StartTime, _fingers[second].StartTime)));
        }
        _pinchFirst = _fingers[first].Id;
        _pinchSecond = _fingers[second].Id;
        _pinchDistance = distance;
    }

    private Vector2 Position(int slot)
    {
        IReadOnlyList<Touch> touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId == _fingers[slot].Id)
            {
                return touches[i].Position;
            }
        }
        return _fingers[slot].Start;
    }

    private void Raise(in Gesture gesture)
    {
        // The array in hand stays as it is when a handler subscribes or unsubscribes during the call.
        GestureHandler[] handlers = _handlers[(int)gesture.Kind];
        for (int i = 0; i < handlers.Length; i++)
        {
            try
            {
                handlers[i](gesture);
            }
            catch (Exception e)
            {
                EngineLog.Error($"gesture handler ({gesture.Kind}): {e}");
            }
        }
    }

    private int Find(int id)
    {
        for (int i = 0; i < _fingers.Length; i++)
        {
            if (_fingers[i].Active && _fingers[i].Id == id)
            {
                return i;
            }
        }
        return -1;
    }

    private int FreeSlot()
    {
        for (int i = 0; i < _fingers.Length; i++)
        {
            if (!_fingers[i].Active)
            {
                return i;
            }
        }
        return -1;
    }

    private struct Finger
    {
        public bool Active;
        public bool Seen;
        public bool Moved;
        public bool Held;
        public int Id;
        public Vector2 Start;
        public float StartTime;
    }
}
