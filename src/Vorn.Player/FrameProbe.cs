using System.Diagnostics;
using System.Globalization;
using System.Text;
using VornEngine.Logging;
using VornEngine.Rendering;
using VornPlayer.Recording;

namespace VornPlayer;

/// <summary>
/// What the player notes about each frame for the speed figures and the session tests. The screen a
/// frame belongs to is the last mark of the replayed recording at or before it. With a statistics
/// file, every frame writes one line: its number, its screen, the milliseconds of work (the engine's
/// step and drawing), the milliseconds spent after it waiting (for the window's frame cap and the
/// buffer swap, or for the next fixed step headless), the managed bytes the main thread allocated
/// in the frame, and, sampled at most a second before, the resident memory and the managed heap as the
/// last collection left it (so a growth of the one can be told from the other). With a screenshot folder,
/// each marked screen's last frame, the one drawn just before the next mark or at the end of the
/// run, is written there as its mark's name with ".png". The probe's own work (the line, the
/// memory sample, a picture) happens between the measured parts of frames and is not counted.
/// </summary>
internal sealed class FrameProbe : IDisposable
{
    public const string Header = "frame,screen,work_ms,wait_ms,allocated_bytes,resident_bytes,heap_bytes";

    /// <summary>The screen of frames before the first mark, and of every frame of a run without a replay.</summary>
    public const string Unmarked = "-";

    private static readonly long s_sampleTicks = Stopwatch.Frequency;

    private readonly IReadOnlyList<ScreenMark> _marks;
    private readonly string? _screenshots;
    private readonly string? _target;
    private readonly string? _temporary;
    private readonly StreamWriter? _writer;
    private readonly char[] _line = new char[256];
    private int _nextMark;
    private string _screen = Unmarked;
    private bool _screenDrawn;
    private int _frame;
    private long _started;
    private long _worked;
    private long _allocatedAtStart;
    private long _lastSample;
    private long _resident;
    private long _heap;
    private bool _screenshotFailed;

    private FrameProbe(IReadOnlyList<ScreenMark> marks, string? statsPath, string? screenshots)
    {
        _marks = marks;
        _screenshots = screenshots is null ? null : Path.GetFullPath(screenshots);
        _lastSample = Stopwatch.GetTimestamp() - s_sampleTicks;
        if (statsPath is null)
        {
            return;
        }
        // Written under a hidden name and renamed when the run ends, so a stopped run leaves no half a table.
        _target = Path.GetFullPath(statsPath);
        string folder = Path.GetDirectoryName(_target)!;
        Directory.CreateDirectory(folder);
        _temporary = Path.Combine(folder, $".{Path.GetFileName(_target)}.{Guid.NewGuid():N}.tmp");
        _writer = new StreamWriter(new FileStream(_temporary, FileMode.CreateNew, FileAccess.Write), new UTF8Encoding(false), 1 << 16) { NewLine = "\n" };
        _writer.WriteLine(Header);
    }

    /// <summary>The frame statistics file being written, if any.</summary>
    public string? StatsPath => _target;

    /// <summary>A probe for the run, or null when it asks for no statistics and no screenshots; a file that cannot be opened throws.</summary>
    public static FrameProbe? Open(string? statsPath, string? screenshots, InputRecording? replay) =>
        statsPath is null && screenshots is null ? null : new FrameProbe(replay?.Marks ?? [], statsPath, screenshots);

    /// <summary>Starts frame <paramref name="frame"/>: a mark that begins here first ends the screen before it, whose last frame the backend still holds.</summary>
    public void Begin(int frame, IRenderBackend backend)
    {
        _frame = frame;
        while (_nextMark < _marks.Count && _marks[_nextMark].Frame <= frame)
        {
            EndScreen(backend);
            _screen = _marks[_nextMark++].Name;
        }
        long now = Stopwatch.GetTimestamp();
        if (_writer is not null && now - _lastSample >= s_sampleTicks)
        {
            _resident = Environment.WorkingSet;
            _heap = GC.GetGCMemoryInfo().HeapSizeBytes;
            _lastSample = now;
            now = Stopwatch.GetTimestamp();
        }
        _screenDrawn = true;
        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        _started = now;
    }

    /// <summary>The frame's work is done; what follows until <see cref="End"/> is waiting.</summary>
    public void Worked() => _worked = Stopwatch.GetTimestamp();

    public void End()
    {
        long ended = Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart;
        if (_writer is null)
        {
            return;
        }
        Span<char> line = _line;
        int at = 0;
        Append(line, ref at, _frame);
        line[at++] = ',';
        _screen.AsSpan().CopyTo(line[at..]);
        at += _screen.Length;
        line[at++] = ',';
        Append(line, ref at, Stopwatch.GetElapsedTime(_started, _worked).TotalMilliseconds);
        line[at++] = ',';
        Append(line, ref at, Stopwatch.GetElapsedTime(_worked, ended).TotalMilliseconds);
        line[at++] = ',';
        Append(line, ref at, allocated);
        line[at++] = ',';
        Append(line, ref at, _resident);
        line[at++] = ',';
        Append(line, ref at, _heap);
        _writer.WriteLine(line[..at]);
    }

    /// <summary>Ends the run: the last screen's picture is written; false when a picture could not be.</summary>
    public bool Finish(IRenderBackend backend)
    {
        EndScreen(backend);
        return !_screenshotFailed;
    }

    /// <summary>Closes the statistics file and gives it its name.</summary>
    public void Dispose()
    {
        if (_writer is null)
        {
            return;
        }
        _writer.Dispose();
        File.Move(_temporary!, _target!, overwrite: true);
    }

    private void EndScreen(IRenderBackend backend)
    {
        if (_screenshots is null || !_screenDrawn || _screen == Unmarked)
        {
            return;
        }
        _screenDrawn = false;
        string path = Path.Combine(_screenshots, _screen + ".png");
        try
        {
            Screenshot.WritePng(backend, path);
            EngineLog.Log(PlayerMessages.ScreenshotWritten(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error(PlayerMessages.ScreenshotFailed(path, e.Message));
            _screenshotFailed = true;
        }
    }

    private static void Append(Span<char> line, ref int at, long value)
    {
        value.TryFormat(line[at..], out int written, provider: CultureInfo.InvariantCulture);
        at += written;
    }

    private static void Append(Span<char> line, ref int at, double value)
    {
        value.TryFormat(line[at..], out int written, "0.000", CultureInfo.InvariantCulture);
        at += written;
    }
}
