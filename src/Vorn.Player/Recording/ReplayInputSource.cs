using System.Numerics;
using VornEngine.Device;

namespace VornPlayer.Recording;

/// <summary>
/// Plays a recording back: each poll is the next frame and reports the events recorded for it.
/// The live source (the window) is asked only whether the user closes it; its pointer, keys and
/// focus would make the run differ from the recording.
/// </summary>
internal sealed class ReplayInputSource(InputRecording recording, IInputSource? live) : IInputSource
{
    private readonly CloseOnly _close = new();
    private int _frame = -1;
    private int _next;

    public void Poll(IInputEvents events)
    {
        _frame++;
        IReadOnlyList<RecordedEvent> recorded = recording.Events;
        while (_next < recorded.Count && recorded[_next].Frame <= _frame)
        {
            recorded[_next++].Report(events);
        }
        if (live is not null)
        {
            _close.Requested = false;
            live.Poll(_close);
            if (_close.Requested)
            {
                events.CloseRequested();
            }
        }
    }

    private sealed class CloseOnly : IInputEvents
    {
        public bool Requested { get; set; }

        public void CloseRequested() => Requested = true;

        public void Focus(bool focused)
        {
        }

        public void KeyDown(KeyCode key)
        {
        }

        public void KeyUp(KeyCode key)
        {
        }

        public void PointerDown(int pointerId, Vector2 position)
        {
        }

        public void PointerMove(int pointerId, Vector2 position)
        {
        }

        public void PointerUp(int pointerId, Vector2 position)
        {
        }

        public void Text(string text)
        {
        }

        public void Wheel(Vector2 delta)
        {
        }
    }
}
