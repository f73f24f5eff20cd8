using VornEngine;
using VornEngine.IO;

namespace VornFramework;

// What makes a downloaded file trustworthy: its bytes, not its name. These run on worker threads
// and touch nothing but the file they are given.
public sealed partial class PatchManager
{
    private const int SignStart = 8;
    private const int SignLength = 16;

    /// <summary>
    /// Null when the bytes are the entry's file: for a manifest, characters 8 to 23 of their MD5
    /// are its sign; for any other file, their length is its size and their MD5 its hash.
    /// Otherwise what differs.
    /// </summary>
    internal static string? Verify(AssetBundleFileInfo entry, ReadOnlySpan<byte> bytes)
    {
        if (!IsConfigFile(entry.fileName) && (ulong)bytes.Length != entry.size)
        {
            return PatchMessages.Format(PatchMessages.SizeMismatchFormat, bytes.Length, entry.size);
        }
        return VerifyHash(entry, Hash128.ComputeMD5(bytes));
    }

    private static string? VerifyHash(AssetBundleFileInfo entry, Hash128 md5)
    {
        string actual = md5.ToString();
        if (IsConfigFile(entry.fileName))
        {
            string sign = actual.Substring(SignStart, SignLength);
            return string.Equals(sign, entry.sign, StringComparison.OrdinalIgnoreCase)
                ? null
                : PatchMessages.Format(PatchMessages.SignMismatchFormat, sign, entry.sign);
        }
        return Hash128.TryParse(entry.hash128, out Hash128 expected) && expected == md5
            ? null
            : PatchMessages.Format(PatchMessages.HashMismatchFormat, actual, entry.hash128);
    }

    /// <summary>
    /// Checks a body and, when it is the entry's file, writes it to <paramref name="path"/>; else
    /// deletes whatever is there. A manifest is flushed to the disk at once, since the steps that
    /// install it belong to no batch; a content file is made durable with its batch, before the
    /// batch is moved into place.
    /// </summary>
    private static string? CheckAndSave(AssetBundleFileInfo entry, byte[] bytes, string path)
    {
        try
        {
            string? mismatch = Verify(entry, bytes);
            if (mismatch is not null)
            {
                FileEx.Delete(path);
                return mismatch;
            }
            if (IsConfigFile(entry.fileName))
            {
                AtomicFile.WriteAllBytes(path, bytes);
            }
            else
            {
                StagedFile.Write(path, bytes);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return PatchMessages.Format(PatchMessages.SaveFailedFormat, path, e.Message);
        }
    }

    /// <summary>
    /// Checks a file that an earlier attempt left in the temporary folder; one that is not the
    /// entry's file (a disk fault, a tampered folder) is deleted so that it is fetched again.
    /// </summary>
    private static string? CheckFile(AssetBundleFileInfo entry, string path)
    {
        try
        {
            string? mismatch;
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                mismatch = !IsConfigFile(entry.fileName) && (ulong)stream.Length != entry.size
                    ? PatchMessages.Format(PatchMessages.SizeMismatchFormat, stream.Length, entry.size)
                    : VerifyHash(entry, Hash128.ComputeMD5(stream));
            }
            if (mismatch is not null)
            {
                FileEx.Delete(path);
            }
            return mismatch;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return PatchMessages.Format(PatchMessages.ReadFailedFormat, path, e.Message);
        }
    }
}
