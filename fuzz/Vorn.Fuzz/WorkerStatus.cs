using System.IO.MemoryMappedFiles;

namespace VornFuzz;

/// <summary>
/// What a worker process has done so far, in a small file both processes map: the input it is on
/// and since when, and its counters. The supervisor reads it while the worker runs (to see a hang)
/// and after it died (to know which input killed it and what it had counted until then), so nothing
/// depends on a dying process managing to write anything.
/// </summary>
internal sealed unsafe class WorkerStatus : IDisposable
{
    private const int Fields = 8;

    private readonly MemoryMappedFile _file;
    private readonly MemoryMappedViewAccessor _view;
    private readonly long* _fields;

    private WorkerStatus(MemoryMappedFile file)
    {
        _file = file;
        _view = file.CreateViewAccessor(0, Fields * sizeof(long));
        byte* start = null;
        _view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
        _fields = (long*)(start + _view.PointerOffset);
    }

    /// <summary>The input being read, or the last one read.</summary>
    public long Index { get => Get(0); set => Set(0, value); }

    /// <summary>When the current input started, in <see cref="Environment.TickCount64"/> milliseconds; 0 between inputs.</summary>
    public long StartedAt { get => Get(1); set => Set(1, value); }

    public long Inputs { get => Get(2); set => Set(2, value); }

    public long Accepted { get => Get(3); set => Set(3, value); }

    public long Documented { get => Get(4); set => Set(4, value); }

    public long Undocumented { get => Get(5); set => Set(5, value); }

    /// <summary>The most bytes one input allocated.</summary>
    public long PeakAllocation { get => Get(6); set => Set(6, value); }

    /// <summary>1 once the worker reached the end of its inputs or its time.</summary>
    public bool Finished { get => Get(7) != 0; set => Set(7, value ? 1 : 0); }

    /// <summary>A fresh, zeroed status file at <paramref name="path"/>.</summary>
    public static WorkerStatus Create(string path)
    {
        File.WriteAllBytes(path, new byte[Fields * sizeof(long)]);
        return Open(path);
    }

    public static WorkerStatus Open(string path) =>
        new(MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, Fields * sizeof(long), MemoryMappedFileAccess.ReadWrite));

    public void Dispose()
    {
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _file.Dispose();
    }

    private long Get(int field) => Volatile.Read(ref _fields[field]);

    private void Set(int field, long value) => Volatile.Write(ref _fields[field], value);
}
