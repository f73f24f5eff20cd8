using System.Numerics;
using System.Text;
using VornEngine.App;

namespace VornEngine.Device;

/// <summary>
/// This frame's input, read by the event system, the gesture engine and the game: touches with
/// their phases, keys, typed text, the wheel. Filled at the start of every frame's input stage from
/// the engine's <see cref="IInputSource"/>; main thread only.
/// </summary>
public static class Input
{
    /// <summary>The pinch scale change one wheel notch stands for: the desktop has no second finger.</summary>
    public const float PinchPerWheelNotch = 0.1f;

    private static readonly InputState s_state = new();

    /// <summary>Touches down, begun or ended this frame, by finger id.</summary>
    public static IReadOnlyList<Touch> Touches => s_state.Touches;

    public static int TouchCount => s_state.Touches.Count;

    public static Touch GetTouch(int index) => s_state.Touches[index];

    /// <summary>Whether the key is held.</summary>
    public static bool IsKeyHeld(KeyCode key) => s_state.Held.Contains(key);

    /// <summary>Whether the key went down this frame.</summary>
    public static bool WasKeyPressed(KeyCode key) => s_state.Pressed.Contains(key);

    /// <summary>Whether the key went up this frame.</summary>
    public static bool WasKeyReleased(KeyCode key) => s_state.Released.Contains(key);

    /// <summary>Text typed this frame.</summary>
    public static string TypedText => s_state.Typed;

    /// <summary>Wheel notches turned this frame.</summary>
    public static Vector2 ScrollDelta => s_state.Scroll;

    /// <summary>
    /// The pinch of this frame as a change of scale (0.1 is ten percent larger); a desktop source's
    /// wheel stands in for two fingers.
    /// </summary>
    public static float PinchDelta => s_state.Scroll.Y * PinchPerWheelNotch;

    /// <summary>Polls the source into this frame's state and applies focus changes and close requests to the engine.</summary>
    internal static void Update(Engine engine, IInputSource source)
    {
        s_state.BeginFrame();
        source.Poll(s_state);
        s_state.Apply();
        ScreenKeyboard.TakeInput(s_state);
        if (s_state.TakeFocusChange() is bool focused)
        {
            // A window losing focus is the desktop's way of sending the game to the background.
            engine.SetFocused(focused);
            engine.SetPaused(!focused);
        }
        if (s_state.TakeCloseRequest())
        {
            AppInfo.Quit();
        }
    }

    internal static void ResetState() => s_state.Reset();

    private sealed class InputState : IInputEvents, IKeyboardInput
    {
        private enum Kind
        {
            Down,
            Move,
            Up,
        }

        private readonly record struct PointerEvent(Kind Kind, int Id, Vector2 Position);

        private sealed class Pointer
        {
            public int Id;
            public Vector2 Position;
            public Vector2 FrameStart;
            public TouchPhase Phase;
        }

        private readonly List<PointerEvent> _pending = [];
        // By id; a handful of fingers at most, so a sorted list beats a tree and never allocates to walk.
        private readonly List<Pointer> _pointers = [];
        private readonly List<Touch> _touches = [];
        // Fingers the on-screen keyboard took when they went down, hidden from the game until they lift.
        private readonly List<int> _captured = [];
        private readonly StringBuilder _typed = new();
        private bool? _focusChange;
        private bool _closeRequested;

        public IReadOnlyList<Touch> Touches => _touches;

        public HashSet<KeyCode> Held { get; } = [];

        public HashSet<KeyCode> Pressed { get; } = [];

        public HashSet<KeyCode> Released { get; } = [];

        public string Typed { get; private set; } = "";

        public Vector2 Scroll { get; private set; }

        // Nothing here allocates: an idle frame must not make garbage.
        public void BeginFrame()
        {
            _pointers.RemoveAll(static p => p.Phase is TouchPhase.Ended or TouchPhase.Canceled);
            foreach (Pointer pointer in _pointers)
            {
                pointer.Phase = TouchPhase.Stationary;
                pointer.FrameStart = pointer.Position;
            }
            Pressed.Clear();
            Released.Clear();
            _typed.Clear();
            Scroll = Vector2.Zero;
        }

        // A press and release within one frame must still be seen as a began frame and an ended
        // frame; pointer events from the first one that would overwrite a phase set this frame on
        // wait for the next frame, in their order.
        public void Apply()
        {
            int used = 0;
            while (used < _pending.Count && ApplyPointer(_pending[used]))
            {
                used++;
            }
            _pending.RemoveRange(0, used);
            _touches.Clear();
            foreach (Pointer p in _pointers)
            {
                _touches.Add(new Touch(p.Id, p.Position, p.Position - p.FrameStart, p.Phase));
            }
            Typed = _typed.Length == 0 ? "" : _typed.ToString();
        }

        private bool ApplyPointer(PointerEvent e)
        {
            Pointer? pointer = Find(e.Id);
            switch (e.Kind)
            {
                case Kind.Down:
                    if (pointer is not null)
                    {
                        if (pointer.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                        {
                            return false;
                        }
                        pointer.Position = e.Position;
                        return true;
                    }
                    int at = 0;
                    while (at < _pointers.Count && _pointers[at].Id < e.Id)
                    {
                        at++;
                    }
                    _pointers.Insert(at, new Pointer { Id = e.Id, Position = e.Position, FrameStart = e.Position, Phase = TouchPhase.Began });
                    return true;
                case Kind.Move:
                    if (pointer is null || pointer.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                    {
                        // A hover without a press, or a move after this frame's release: nothing to track now.
                        return pointer is null;
                    }
                    pointer.Position = e.Position;
                    if (pointer.Phase == TouchPhase.Stationary && pointer.Position != pointer.FrameStart)
                    {
                        pointer.Phase = TouchPhase.Moved;
                    }
                    return true;
                default:
                    if (pointer is null)
                    {
                        return true;
                    }
                    if (pointer.Phase == TouchPhase.Began)
                    {
                        // Pressed this frame: the release is next frame's news.
                        return false;
                    }
                    pointer.Position = e.Position;
                    pointer.Phase = TouchPhase.Ended;
                    return true;
            }
        }

        private Pointer? Find(int id)
        {
            foreach (Pointer pointer in _pointers)
            {
                if (pointer.Id == id)
                {
                    return pointer;
                }
            }
            return null;
        }

        public bool? TakeFocusChange()
        {
            bool? change = _focusChange;
            _focusChange = null;
            return change;
        }

        public bool TakeCloseRequest()
        {
            bool close = _closeRequested;
            _closeRequested = false;
            return close;
        }

        public void CaptureTouches(Func<Touch, bool> claims)
        {
            for (int i = _touches.Count - 1; i >= 0; i--)
            {
                Touch touch = _touches[i];
                bool captured = _captured.Contains(touch.FingerId);
                if (!captured && touch.Phase == TouchPhase.Began && claims(touch))
                {
                    _captured.Add(touch.FingerId);
                    captured = true;
                }
                if (!captured)
                {
                    continue;
                }
                _touches.RemoveAt(i);
                if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                {
                    _captured.Remove(touch.FingerId);
                }
            }
        }

        public string TakeTyped()
        {
            string typed = Typed;
            Typed = "";
            return typed;
        }

        public bool TakePress(KeyCode key) => Pressed.Remove(key);

        public void Reset()
        {
            _pending.Clear();
            _captured.Clear();
            _pointers.Clear();
            _touches.Clear();
            Held.Clear();
            Pressed.Clear();
            Released.Clear();
            _typed.Clear();
            Typed = "";
            Scroll = Vector2.Zero;
            _focusChange = null;
            _closeRequested = false;
        }

        void IInputEvents.PointerDown(int pointerId, Vector2 position) => _pending.Add(new(Kind.Down, pointerId, position));

        void IInputEvents.PointerMove(int pointerId, Vector2 position) => _pending.Add(new(Kind.Move, pointerId, position));

        void IInputEvents.PointerUp(int pointerId, Vector2 position) => _pending.Add(new(Kind.Up, pointerId, position));

        void IInputEvents.KeyDown(KeyCode key)
        {
            if (Held.Add(key))
            {
                Pressed.Add(key);
            }
        }

        void IInputEvents.KeyUp(KeyCode key)
        {
            if (Held.Remove(key))
            {
                Released.Add(key);
            }
        }

        void IInputEvents.Text(string text) => _typed.Append(text);

        void IInputEvents.Wheel(Vector2 delta) => Scroll += delta;

        void IInputEvents.Focus(bool focused) => _focusChange = focused;

        void IInputEvents.CloseRequested() => _closeRequested = true;
    }
}
