using Microsoft.Win32.SafeHandles;

namespace VornFramework;

/// <summary>
/// The one pass that makes a whole batch of checked content files durable before it is moved
/// into place. Their transfers wrote them without a flush each; a crash before this pass can leave
/// a named file with missing bytes in the temporary folder, and such a file is checked by size and
/// MD5 before it is ever used, so it is fetched again rather than trusted.
/// </summary>
internal static class StagedFile
{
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

    private static int FlushParallelism => Math.Clamp(Environment.ProcessorCount, 2, 8);
}
