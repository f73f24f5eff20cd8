using Microsoft.Win32.SafeHandles;
using VornEngine.IO;

namespace VornFramework;

/// <summary>
/// Writes of checked content files into the temporary folder that skip the per-file flush to the
/// disk, and the one pass that makes a whole batch of them durable before it is moved into place.
/// A crash before that pass can leave a named file with missing bytes in the temporary folder; it
/// is checked by size and MD5 before it is ever used, so it is fetched again rather than trusted.
/// </summary>
internal static class StagedFile
{
    /// <summary>
    /// Writes the bytes to a unique file beside <paramref name="path"/> and renames it there, so
    /// that the name never shows a half-written body to this process. Nothing is flushed.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        string temp = $"{path}.{Guid.NewGuid():N}{AtomicFile.TempSuffix}";
        try
        {
            using (SafeFileHandle handle = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, FileOptions.None, bytes.Length))
            {
                RandomAccess.Write(handle, bytes, 0);
                StartWriteBack(handle);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The write already failed; its error matters more than a stray temporary file.
            }
            throw;
        }
    }

    /// <summary>
    /// Forces the bytes of every file to the disk. The flushes run side by side: the file system
    /// then commits them in a few journal writes instead of one per file.
    /// Gives null when all are durable, else the first failure.
    /// </summary>
    public static string? FlushAll(IReadOnlyList<string> paths)
    {
        string? failure = null;
        Parallel.ForEach(paths, new ParallelOptions { MaxDegreeOfParallelism = FlushParallelism }, path =>
        {
            try
            {
                Flush(path);
            }
            catch (FileNotFoundException)
            {
                // Another batch that shares the file has moved it into place already; the moves
                // and their check in place judge that.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Interlocked.CompareExchange(ref failure, PatchMessages.Format(PatchMessages.FlushFailedFormat, path, e.Message), null);
            }
        });
        return failure;
    }

    /// <summary>Forces one file's bytes to the disk.</summary>
    public static void Flush(string path)
    {
        using SafeFileHandle handle = File.OpenHandle(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
        RandomAccess.FlushToDisk(handle);
    }

    // Linux lets the disk write start now, without waiting for it: by the batch's flush most bytes
    // are already there, and that flush is left with little more than the journal commit.
    private const int SyncFileRangeWrite = 2;
    private static bool s_writeBackUnavailable = !OperatingSystem.IsLinux();

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "sync_file_range", SetLastError = true)]
    private static extern int SyncFileRange(int fd, long offset, long count, uint flags);

    private static void StartWriteBack(SafeFileHandle handle)
    {
        if (s_writeBackUnavailable)
        {
            return;
        }
        try
        {
            SyncFileRange((int)handle.DangerousGetHandle(), 0, 0, SyncFileRangeWrite);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_writeBackUnavailable = true;
        }
    }

    private static int FlushParallelism => Math.Clamp(Environment.ProcessorCount, 2, 8);
}
