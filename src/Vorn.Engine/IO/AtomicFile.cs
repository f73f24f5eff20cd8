namespace VornEngine.IO;

/// <summary>
/// Whole-file writes that are never seen half done: the bytes go to a temporary file beside the
/// target, are flushed to the disk, and the temporary file is then renamed over the target. A crash
/// at any moment leaves either the old file or the new one.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary files; a leftover one means a write was interrupted.</summary>
    public const string TempSuffix = ".writing";

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        byte[] copy = bytes.ToArray();
        Write(path, stream => stream.Write(copy));
    }

    /// <summary>Writes the text with the encoding's byte-order mark (if it has one) in front.</summary>
    public static void WriteAllText(string path, string text, System.Text.Encoding encoding)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(encoding);
        byte[] preamble = encoding.GetPreamble();
        byte[] body = encoding.GetBytes(text);
        Write(path, stream =>
        {
            stream.Write(preamble);
            stream.Write(body);
        });
    }

    /// <summary>
    /// Runs <paramref name="write"/> against a fresh temporary file and moves it into place once it
    /// returns. If <paramref name="write"/> throws, the target is untouched, the temporary file is
    /// removed and the error reaches the caller. The action may dispose the stream it is given (as a
    /// <see cref="StreamWriter"/> does by default); the bytes still reach the disk before the rename.
    /// </summary>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        string fullPath = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(fullPath);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        // A unique temporary name lets two writers of the same target never share a half-written file.
        string temp = $"{fullPath}.{Guid.NewGuid():N}{TempSuffix}";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                if (stream.CanWrite)
                {
                    stream.Flush(flushToDisk: true);
                }
                else
                {
                    // The action closed the stream: its bytes are with the system but maybe not on
                    // the disk yet, so open the file again only to force them there.
                    using var reopened = new FileStream(temp, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                    reopened.Flush(flushToDisk: true);
                }
            }
            File.Move(temp, fullPath, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
            // The write already failed; a stray temporary file is harmless and the original error matters more.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
