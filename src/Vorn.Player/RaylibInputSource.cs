using System.Numerics;
using System.Text;
using Raylib_cs;
using VornEngine.Device;

namespace VornPlayer;

/// <summary>
/// The window's mouse and keyboard as a phone's input: the left button is finger 0, the wheel is
/// the pinch, Escape is the back key, typed characters are text; focus and the close button go
/// to the engine's pause and quit paths.
/// </summary>
internal sealed class RaylibInputSource(RaylibWindow window) : IInputSource
{
    private static readonly (int WindowKey, KeyCode Key)[] s_keys =
    [
        ((int)KeyboardKey.Escape, KeyCode.Escape),
        ((int)KeyboardKey.Backspace, KeyCode.Backspace),
        ((int)KeyboardKey.Tab, KeyCode.Tab),
        ((int)KeyboardKey.Enter, KeyCode.Return),
        ((int)KeyboardKey.KpEnter, KeyCode.Return),
        ((int)KeyboardKey.Space, KeyCode.Space),
        ((int)KeyboardKey.A, KeyCode.A),
        ((int)KeyboardKey.C, KeyCode.C),
        ((int)KeyboardKey.V, KeyCode.V),
        ((int)KeyboardKey.X, KeyCode.X),
        ((int)KeyboardKey.Delete, KeyCode.Delete),
        ((int)KeyboardKey.Up, KeyCode.UpArrow),
        ((int)KeyboardKey.Down, KeyCode.DownArrow),
        ((int)KeyboardKey.Right, KeyCode.RightArrow),
        ((int)KeyboardKey.Left, KeyCode.LeftArrow),
        ((int)KeyboardKey.Home, KeyCode.Home),
        ((int)KeyboardKey.End, KeyCode.End),
        ((int)KeyboardKey.RightShift, KeyCode.RightShift),
        ((int)KeyboardKey.LeftShift, KeyCode.LeftShift),
        ((int)KeyboardKey.RightControl, KeyCode.RightControl),
        ((int)KeyboardKey.LeftControl, KeyCode.LeftControl),
    ];

    /// <summary>The mouse is the first finger.</summary>
    public const int MousePointerId = 0;

    private static readonly Func<int, bool> s_isHeld = key => Raylib.IsKeyDown((KeyboardKey)key);

    private readonly StringBuilder _text = new();
    private readonly KeyTracker _keys = new(s_keys);
    private readonly int[] _pressed = new int[16];
    private bool? _focused;
    private bool _closeReported;

    public void Poll(IInputEvents events)
    {
        bool focused = Raylib.IsWindowFocused();
        // The first look only learns the state: a window that opens unfocused (a virtual display
        // without a window manager) has not been sent to the background.
        if (_focused is bool was && was != focused)
        {
            events.Focus(focused);
        }
        _focused = focused;
        if (!_closeReported && window.CloseRequested)
        {
            _closeReported = true;
            events.CloseRequested();
        }
        PollMouse(events);
        int count = 0;
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if (count < _pressed.Length)
            {
                _pressed[count++] = key;
            }
        }
        _keys.Poll(_pressed.AsSpan(0, count), s_isHeld, events);
        _text.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(c))
            {
                _text.Append(new Rune(c).ToString());
            }
        }
        if (_text.Length > 0)
        {
            events.Text(_text.ToString());
        }
    }

    private void PollMouse(IInputEvents events)
    {
        Vector2 position = window.Letterbox.ToDevice(Raylib.GetMousePosition(), window.Device.Height);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            events.PointerDown(MousePointerId, position);
        }
        else if (Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            events.PointerMove(MousePointerId, position);
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            events.PointerUp(MousePointerId, position);
        }
        Vector2 wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
        {
            events.Wheel(wheel);
        }
    }
}
