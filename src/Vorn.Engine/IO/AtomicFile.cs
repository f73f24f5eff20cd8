using System.Globalization;
using VornEngine.Logging;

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

    /// <summary>
    /// Removes the temporary files that interrupted writes left anywhere under
    /// <paramref name="folder"/>, and nothing else: only names of this class's own form (the
    /// target's name, a dot, 32 hexadecimal digits, <see cref="TempSuffix"/>), and only in real
    /// subfolders, never through a link. Meant for start-up, before anything there is written;
    /// gives the number removed.
    /// </summary>
    public static int RemoveLeftovers(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return 0;
        }
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            IgnoreInaccessible = true,
            AttributesToSkip = FileAttributes.ReparsePoint,
        };
        int removed = 0;
        foreach (string path in Directory.EnumerateFiles(folder, "*" + TempSuffix, options))
        {
            if (IsTemporaryName(Path.GetFileName(path)) && TryDelete(path))
            {
                removed++;
            }
        }
        if (removed > 0)
        {
            EngineLog.Log(string.Create(CultureInfo.InvariantCulture,
                $"removed {removed} temporary files of interrupted writes under {folder}"));
        }
        return removed;
    }

    /// <summary>True for a name this class gives its temporary files.</summary>
    public static bool IsTemporaryName(string fileName)
    {
        const int HexDigits = 32;
        if (!fileName.EndsWith(TempSuffix, StringComparison.Ordinal))
        {
            return false;
        }
        ReadOnlySpan<char> stem = fileName.AsSpan(0, fileName.Length - TempSuffix.Length);
        if (stem.Length < HexDigits + 2 || stem[^(HexDigits + 1)] != '.')
        {
            return false;
        }
        foreach (char c in stem[^HexDigits..])
        {
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c))
            {
                return false;
            }
        }
        return true;
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (IOException)
        {
            // A temporary file that cannot go is harmless: nothing reads it, a failed write's own
            // error matters more, and the next start-up tries again.
        }
        catch (UnauthorizedAccessException)
        {
        }
        return false;
    }
}
