using VornEngine.Device;

namespace VornPlayer;

/// <summary>
/// Turns the window's key presses into key events without losing a quick tap. Raylib's per-frame
/// key state misses a key pressed and released between two polls (both look "up"), which is how a
/// short press of Escape, or a press sent by a test tool, arrives; its queue of pressed keys keeps
/// them. Each queued press is a key down, and a key reported down gets its key up once the window
/// no longer holds it, in the same poll for such a tap.
/// </summary>
internal sealed class KeyTracker(IReadOnlyList<(int WindowKey, KeyCode Key)> keys)
{
    // The window keys reported down and not yet up, by their index in the key table.
    private readonly bool[] _down = new bool[keys.Count];

    /// <param name="pressed">The window keys pressed since the last poll, oldest first (repeats not included).</param>
    /// <param name="isHeld">Whether the window holds a key now.</param>
    /// <param name="events">Where the key events go.</param>
    public void Poll(ReadOnlySpan<int> pressed, Func<int, bool> isHeld, IInputEvents events)
    {
        foreach (int windowKey in pressed)
        {
            int index = IndexOf(windowKey);
            if (index < 0)
            {
                continue;
            }
            if (_down[index])
            {
                // Pressed again after a release that fell between polls: close the first press.
                events.KeyUp(keys[index].Key);
            }
            _down[index] = true;
            events.KeyDown(keys[index].Key);
        }
        for (int i = 0; i < _down.Length; i++)
        {
            if (_down[i] && !isHeld(keys[i].WindowKey))
            {
                _down[i] = false;
                events.KeyUp(keys[i].Key);
            }
        }
    }

    private int IndexOf(int windowKey)
    {
        for (int i = 0; i < keys.Count; i++)
        {
            if (keys[i].WindowKey == windowKey)
            {
                return i;
            }
        }
        return -1;
    }
}
