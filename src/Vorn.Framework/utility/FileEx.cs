using System.Text;
using VornEngine.IO;
using VornEngine.Logging;

namespace VornFramework;

/// <summary>
/// Forgiving file operations for the content, download and configuration code and for scripts:
/// reads of a missing file give an empty or absent result, copies and moves of a missing file do
/// nothing and replace an existing destination, and writes create the missing folders and only log
/// their failures to the engine log.
/// </summary>
public static class FileEx
{
    private static readonly Encoding s_utf8WithoutMark = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    public static bool Exists(string path) => File.Exists(path);

    /// <summary>The whole file as text (UTF-8 unless a byte-order mark says otherwise); "" when there is no file.</summary>
    public static string ReadAllText(string path) => File.Exists(path) ? File.ReadAllText(path) : "";

    /// <summary>The whole file, or null when there is no file.</summary>
    public static byte[]? ReadAllBytes(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    /// <summary>Writes the text in <paramref name="encoding"/>, with that encoding's byte-order mark if it has one.</summary>
    public static void WriteAllText(string path, string contents, Encoding encoding, bool setNoBackupFlagOnIOS)
    {
        Write(path, setNoBackupFlagOnIOS, stream =>
        {
            stream.Write(encoding.GetPreamble());
            stream.Write(encoding.GetBytes(contents));
        });
    }

    /// <summary>Writes the text as UTF-8 without a byte-order mark.</summary>
    public static void WriteAllText(string path, string contents, bool setNoBackupFlagOnIOS) =>
        WriteAllText(path, contents, s_utf8WithoutMark, setNoBackupFlagOnIOS);

    public static void WriteAllBytes(string path, byte[] bytes, bool setNoBackupFlagOnIOS) =>
        Write(path, setNoBackupFlagOnIOS, stream => stream.Write(bytes));

    /// <summary>
    /// Creates the file's folder if needed and runs <paramref name="action"/> on a stream whose bytes
    /// replace the file only once the action has returned. Callers read back whatever sits under the
    /// name (a download, a configuration manifest), so the file is written beside the target, forced
    /// to the disk and renamed over it: an interrupted write leaves the old file, never a truncated
    /// one. Any error is written to the engine log and not raised; callers that must know check
    /// <see cref="Exists"/> afterwards.
    /// </summary>
    /// <remarks>
    /// <paramref name="setNoBackupFlagOnIOS"/> asks that a phone's cloud backup skip the file. The
    /// desktop runtime has no device backup, so the request has nothing to act on here.
    /// </remarks>
    public static void Write(string path, bool setNoBackupFlagOnIOS, Action<Stream> action)
    {
        try
        {
            EnsureDirectoryExist(Path.GetDirectoryName(Path.GetFullPath(path)) ?? "");
            AtomicFile.Write(path, action);
        }
        catch (Exception e)
        {
            EngineLog.Error(e);
        }
    }

    /// <summary>Creates the folder with its missing parents; a failure is logged (its stack trace) and not raised.</summary>
    public static void EnsureDirectoryExist(string directory)
    {
        try
        {
            if (!Directory.Exists(directory))
            {
                Directory.CreateDirectory(directory);
            }
        }
        catch (Exception e)
        {
            EngineLog.Error(e.StackTrace ?? e.ToString());
        }
    }

    /// <summary>Copies the file over <paramref name="destination"/>; does nothing when the source is missing.</summary>
    public static void Copy(string source, string destination)
    {
        if (!File.Exists(source) || IsSameFile(source, destination))
        {
            return;
        }
        if (File.Exists(destination))
        {
            File.Delete(destination);
        }
        File.Copy(source, destination);
    }

    /// <summary>Moves the file over <paramref name="destination"/>; does nothing when the source is missing.</summary>
    public static void Move(string source, string destination)
    {
        if (IsSameFile(source, destination))
        {
            return;
        }
        try
        {
            // One rename that replaces the target: never a moment without a file under its name.
            File.Move(source, destination, overwrite: true);
        }
        catch (FileNotFoundException)
        {
            // Nothing to move.
        }
    }

    public static void Delete(string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    /// <summary>The last write time in local time; the current local time when there is no file.</summary>
    public static DateTime GetLastWriteTime(string path) => File.Exists(path) ? File.GetLastWriteTime(path) : DateTime.Now;

    // Deleting the destination first would delete the only copy when both name the same file; the
    // file already is where it was asked to be, so there is nothing to do.
    private static bool IsSameFile(string source, string destination) =>
        string.Equals(Path.GetFullPath(source), Path.GetFullPath(destination),
            OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
}
