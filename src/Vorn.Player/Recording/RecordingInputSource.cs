using System.Globalization;
using System.Numerics;
using System.Text;
using VornEngine.Device;

namespace VornPlayer.Recording;

/// <summary>
/// Passes another source's input through to the engine unchanged and writes every event with its
/// frame number. The engine polls once a frame, so the polls are the frames. The file is written
/// under a hidden name beside its target, flushed at each frame that had input (a killed run
/// leaves what it had), and renamed into place when the recording ends.
/// </summary>
internal sealed class RecordingInputSource : IInputSource, IInputEvents, IDisposable
{
    private readonly IInputSource _inner;
    private readonly string _target;
    private readonly string _temporary;
    private readonly StreamWriter _writer;
    private readonly StringBuilder _line = new();
    private IInputEvents? _events;
    private int _frame = -1;
    private bool _wrote;

    public RecordingInputSource(IInputSource inner, string path, int fps, string device)
    {
        _inner = inner;
        _target = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(_target)!;
        Directory.CreateDirectory(folder);
        _temporary = Path.Combine(folder, $".{Path.GetFileName(_target)}.{Guid.NewGuid():N}.tmp");
        _writer = new StreamWriter(new FileStream(_temporary, FileMode.CreateNew, FileAccess.Write), new UTF8Encoding(false)) { NewLine = "\n" };
        _writer.WriteLine(InputRecord.Header(fps, device));
    }

    public void Poll(IInputEvents events)
    {
        _frame++;
        _events = events;
        _wrote = false;
        _inner.Poll(this);
        if (_wrote)
        {
            _writer.Flush();
        }
    }

    /// <summary>Ends the recording: the whole file takes the target's name.</summary>
    public void Dispose()
    {
        _writer.Dispose();
        File.Move(_temporary, _target, overwrite: true);
    }

    public void PointerDown(int pointerId, Vector2 position)
    {
        Write("down", pointerId, position);
        _events!.PointerDown(pointerId, position);
    }

    public void PointerMove(int pointerId, Vector2 position)
    {
        Write("move", pointerId, position);
        _events!.PointerMove(pointerId, position);
    }

    public void PointerUp(int pointerId, Vector2 position)
    {
        Write("up", pointerId, position);
        _events!.PointerUp(pointerId, position);
    }

    public void KeyDown(KeyCode key)
    {
        Write("keydown " + key);
        _events!.KeyDown(key);
    }

    public void KeyUp(KeyCode key)
    {
        Write("keyup " + key);
        _events!.KeyUp(key);
    }

    public void Text(string text)
    {
        Write("text " + InputRecord.Text(text));
        _events!.Text(text);
    }

    public void Wheel(Vector2 delta)
    {
        Write($"wheel {InputRecord.Number(delta.X)} {InputRecord.Number(delta.Y)}");
        _events!.Wheel(delta);
    }

    public void Focus(bool focused)
    {
        Write(focused ? "focus 1" : "focus 0");
        _events!.Focus(focused);
    }

    public void CloseRequested()
    {
        Write("close");
        _events!.CloseRequested();
    }

    private void Write(string kind, int pointerId, Vector2 position) =>
        Write(string.Create(CultureInfo.InvariantCulture, $"{kind} {pointerId} {InputRecord.Number(position.X)} {InputRecord.Number(position.Y)}"));

    private void Write(string what)
    {
        _line.Clear().Append(_frame.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(what);
        _writer.WriteLine(_line);
        _wrote = true;
    }
}
