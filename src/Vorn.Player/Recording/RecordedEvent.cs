using System.Numerics;
using VornEngine.Device;

namespace VornPlayer.Recording;

internal enum RecordedKind
{
    PointerDown,
    PointerMove,
    PointerUp,
    KeyDown,
    KeyUp,
    Text,
    Wheel,
    Focus,
    Close,
}

/// <summary>One input event of a recording and the frame whose input it was; a wheel's notches are its <see cref="Position"/>.</summary>
internal readonly record struct RecordedEvent(
    int Frame,
    RecordedKind Kind,
    int PointerId = 0,
    Vector2 Position = default,
    KeyCode Key = KeyCode.None,
    string? Text = null,
    bool Focused = false)
{
    public void Report(IInputEvents events)
    {
        switch (Kind)
        {
            case RecordedKind.PointerDown:
                events.PointerDown(PointerId, Position);
                break;
            case RecordedKind.PointerMove:
                events.PointerMove(PointerId, Position);
                break;
            case RecordedKind.PointerUp:
                events.PointerUp(PointerId, Position);
                break;
            case RecordedKind.KeyDown:
                events.KeyDown(Key);
                break;
            case RecordedKind.KeyUp:
                events.KeyUp(Key);
                break;
            case RecordedKind.Text:
                events.Text(Text!);
                break;
            case RecordedKind.Wheel:
                events.Wheel(Position);
                break;
            case RecordedKind.Focus:
                events.Focus(Focused);
                break;
            case RecordedKind.Close:
                events.CloseRequested();
                break;
        }
    }
}

/// <summary>A name for the screen a session shows from <see cref="Frame"/> on, written into a recording by hand or by a generator.</summary>
internal readonly record struct ScreenMark(int Frame, string Name);

/// <summary>A recording read from its file: the frame rate and device it was made at, its events and its marks, each in frame order.</summary>
internal sealed record InputRecording(int Fps, string Device, IReadOnlyList<RecordedEvent> Events, IReadOnlyList<ScreenMark> Marks);
