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
    private static readonly (KeyboardKey Raylib, KeyCode Key)[] s_keys =
    [
        (KeyboardKey.Escape, KeyCode.Escape),
        (KeyboardKey.Backspace, KeyCode.Backspace),
        (KeyboardKey.Tab, KeyCode.Tab),
        (KeyboardKey.Enter, KeyCode.Return),
        (KeyboardKey.KpEnter, KeyCode.Return),
        (KeyboardKey.Space, KeyCode.Space),
        (KeyboardKey.A, KeyCode.A),
        (KeyboardKey.C, KeyCode.C),
        (KeyboardKey.V, KeyCode.V),
        (KeyboardKey.X, KeyCode.X),
        (KeyboardKey.Delete, KeyCode.Delete),
        (KeyboardKey.Up, KeyCode.UpArrow),
        (KeyboardKey.Down, KeyCode.DownArrow),
        (KeyboardKey.Right, KeyCode.RightArrow),
        (KeyboardKey.Left, KeyCode.LeftArrow),
        (KeyboardKey.Home, KeyCode.Home),
        (KeyboardKey.End, KeyCode.End),
        (KeyboardKey.RightShift, KeyCode.RightShift),
        (KeyboardKey.LeftShift, KeyCode.LeftShift),
        (KeyboardKey.RightControl, KeyCode.RightControl),
        (KeyboardKey.LeftControl, KeyCode.LeftControl),
    ];

    /// <summary>The mouse is the first finger.</summary>
    public const int MousePointerId = 0;

    private readonly StringBuilder _text = new();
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
        foreach ((KeyboardKey raylibKey, KeyCode key) in s_keys)
        {
            if (Raylib.IsKeyPressed(raylibKey))
            {
                events.KeyDown(key);
            }
            if (Raylib.IsKeyReleased(raylibKey))
            {
                events.KeyUp(key);
            }
        }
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
