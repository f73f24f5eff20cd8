using System.Numerics;

namespace VornEngine.Device;

/// <summary>
/// The input of runs without a window: nothing happens unless a test scripts it. Calls queue
/// events that the engine receives at the next frame's input stage, in the order they were made.
/// Safe to feed from any thread.
/// </summary>
public sealed class HeadlessInputSource : IInputSource
{
    private readonly object _lock = new();
    private List<Action<IInputEvents>> _queued = [];
    private List<Action<IInputEvents>> _reporting = [];

    public HeadlessInputSource PointerDown(int pointerId, Vector2 position) => Queue(e => e.PointerDown(pointerId, position));

    public HeadlessInputSource PointerMove(int pointerId, Vector2 position) => Queue(e => e.PointerMove(pointerId, position));

    public HeadlessInputSource PointerUp(int pointerId, Vector2 position) => Queue(e => e.PointerUp(pointerId, position));

    /// <summary>A press and release at one place.</summary>
    public HeadlessInputSource Tap(int pointerId, Vector2 position) => PointerDown(pointerId, position).PointerUp(pointerId, position);

    public HeadlessInputSource KeyDown(KeyCode key) => Queue(e => e.KeyDown(key));

    public HeadlessInputSource KeyUp(KeyCode key) => Queue(e => e.KeyUp(key));

    /// <summary>A key pressed and released; the game sees it go down in one frame and up in the same one.</summary>
    public HeadlessInputSource PressKey(KeyCode key) => KeyDown(key).KeyUp(key);

    public HeadlessInputSource Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Queue(e => e.Text(text));
    }

    public HeadlessInputSource Wheel(Vector2 delta) => Queue(e => e.Wheel(delta));

    public HeadlessInputSource Focus(bool focused) => Queue(e => e.Focus(focused));

    public HeadlessInputSource RequestClose() => Queue(static e => e.CloseRequested());

    void IInputSource.Poll(IInputEvents events)
    {
        // Two lists trade places, so a frame with nothing scripted allocates nothing.
        lock (_lock)
        {
            (_queued, _reporting) = (_reporting, _queued);
        }
        foreach (Action<IInputEvents> report in _reporting)
        {
            report(events);
        }
        _reporting.Clear();
    }

    private HeadlessInputSource Queue(Action<IInputEvents> report)
    {
        lock (_lock)
        {
            _queued.Add(report);
        }
        return this;
    }
}
