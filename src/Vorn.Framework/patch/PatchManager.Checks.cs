using VornEngine.IO;
using VornEngine.Values;
using VornEngine.Web;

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
    /// Checks a manifest's body and, when it carries the entry's sign, writes it to
    /// <paramref name="path"/>; else deletes whatever is there. It is flushed to the disk at once,
    /// since the steps that install it belong to no batch.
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
            AtomicFile.WriteAllBytes(path, bytes);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return PatchMessages.Format(PatchMessages.SaveFailedFormat, path, e.Message);
        }
    }

    /// <summary>
    /// Checks a body that its transfer wrote into the temporary folder, by the size and MD5 taken
    /// as it arrived; one that is not the entry's file is deleted there.
    /// </summary>
    private static string? CheckReceivedFile(AssetBundleFileInfo entry, WebRequest transfer)
    {
        string? mismatch = (ulong)transfer.DownloadedBytes != entry.size
            ? PatchMessages.Format(PatchMessages.SizeMismatchFormat, transfer.DownloadedBytes, entry.size)
            : VerifyHash(entry, transfer.BodyMD5);
        if (mismatch is not null)
        {
            try
            {
                FileEx.Delete(transfer.BodyFile!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return PatchMessages.Format(PatchMessages.SaveFailedFormat, transfer.BodyFile, e.Message);
            }
        }
        return mismatch;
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
