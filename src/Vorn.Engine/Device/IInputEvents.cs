using System.Numerics;

namespace VornEngine.Device;

/// <summary>
/// What an <see cref="IInputSource"/> reports. Positions are in device screen pixels with y from
/// the bottom edge, as <see cref="DeviceScreen"/> measures them.
/// </summary>
public interface IInputEvents
{
    void PointerDown(int pointerId, Vector2 position);

    void PointerMove(int pointerId, Vector2 position);

    void PointerUp(int pointerId, Vector2 position);

    void KeyDown(KeyCode key);

    void KeyUp(KeyCode key);

    /// <summary>Characters typed, as text (already composed by the platform's keyboard layout).</summary>
    void Text(string text);

    /// <summary>Wheel movement in notches; positive y is away from the user.</summary>
    void Wheel(Vector2 delta);

    void Focus(bool focused);

    /// <summary>The user asked to close the application (the window's close button).</summary>
    void CloseRequested();
}
