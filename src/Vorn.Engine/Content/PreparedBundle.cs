using System.IO.Compression;
using System.Text.Json;
using VornEngine.IO;

namespace VornEngine.Content;

/// <summary>
/// A bundle file that has been read and checked but not registered yet. Checking can run off the
/// main thread; registering (<see cref="AssetBundle.Register"/>) happens on it.
/// </summary>
public sealed class PreparedBundle : IDisposable
{
    /// <summary>Largest description accepted; a bigger one is not a bundle this engine wrote.</summary>
    private const long MaxDescriptionBytes = 16 * 1024 * 1024;

    /// <summary>
    /// The most bytes one stored byte can inflate to (Deflate's own limit is a little over 1,000):
    /// an entry claiming more than this many times its stored size lies about one of the two.
    /// </summary>
    private const long MaxInflation = 1032;

    /// <summary>Buffer size an entry's read starts from, whatever it claims; the buffer grows only with bytes that really arrive.</summary>
    private const int InitialReadBytes = 64 * 1024;

    private ZipArchive? _archive;

    private PreparedBundle(string name, string source, ZipArchive archive, Dictionary<string, BundleAssetEntry> entries)
    {
        Name = name;
        Source = source;
        _archive = archive;
        Entries = entries;
    }

    public string Name { get; }

    public string Source { get; }

    internal Dictionary<string, BundleAssetEntry> Entries { get; }

    internal static PreparedBundle Open(byte[] bytes, string source)
    {
        ZipArchive archive;
        try
        {
            archive = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
        }
        catch (Exception e) when (IsReadFault(e))
        {
            throw new BundleFormatException(AssetMessages.NotABundleFile(source, e.Message), e);
        }
        try
        {
            CheckEntrySizes(archive, bytes.Length, source);
            BundleDescription description = ReadDescription(archive, source);
            var entries = new Dictionary<string, BundleAssetEntry>(StringComparer.Ordinal);
            foreach (BundleAssetEntry asset in description.Assets)
            {
                if (string.IsNullOrEmpty(asset?.Name))
                {
                    throw new BundleFormatException(AssetMessages.BundleAssetUnnamed(source, description.Name));
                }
                if (!BundleFormat.Types.All.Contains(asset.Type))
                {
                    throw new BundleFormatException(AssetMessages.BundleAssetTypeUnknown(source, asset.Name, asset.Type));
                }
                if (archive.GetEntry(asset.Entry) is null)
                {
                    throw new BundleFormatException(AssetMessages.BundleAssetEntryAbsent(source, asset.Name, asset.Entry));
                }
                if (!entries.TryAdd(asset.Name, asset))
                {
                    throw new BundleFormatException(AssetMessages.BundleAssetNameTwice(source, description.Name, asset.Name));
                }
            }
            return new PreparedBundle(description.Name, source, archive, entries);
        }
        catch (Exception e) when (IsReadFault(e))
        {
            // The archive reads its directory lazily, so a lying directory shows up here, not when the archive was opened.
            archive.Dispose();
            throw new BundleFormatException(AssetMessages.NotABundleFile(source, e.Message), e);
        }
        catch
        {
            archive.Dispose();
            throw;
        }
    }

    /// <summary>The exceptions the archive reader throws for bytes that are not what they claim.</summary>
    private static bool IsReadFault(Exception e) =>
        e is InvalidDataException or IOException or ArgumentException or NotSupportedException or OverflowException or InvalidOperationException;

    /// <summary>
    /// Every entry's claimed sizes checked against the file that holds them, before any entry is
    /// read: a stored size past the file's end, or an inflated size no stored size can give, is a
    /// lie that would otherwise size a buffer.
    /// </summary>
    private static void CheckEntrySizes(ZipArchive archive, long fileBytes, string source)
    {
        foreach (ZipArchiveEntry entry in archive.Entries)
        {
            if (entry.CompressedLength < 0 || entry.CompressedLength > fileBytes || entry.Length < 0
                || entry.Length > Math.Min(Array.MaxLength, Math.Max(entry.CompressedLength, 1) * MaxInflation))
            {
                throw new BundleFormatException(AssetMessages.BundleEntrySizeImpossible(source, entry.FullName, entry.Length, entry.CompressedLength, fileBytes));
            }
        }
    }

    private static BundleDescription ReadDescription(ZipArchive archive, string source)
    {
        ZipArchiveEntry? entry = archive.GetEntry(BundleFormat.DescriptionEntry);
        if (entry is null)
        {
            throw new BundleFormatException(AssetMessages.BundleDescriptionMissing(source));
        }
        if (entry.Length > MaxDescriptionBytes)
        {
            throw new BundleFormatException(AssetMessages.BundleDescriptionTooLarge(source, MaxDescriptionBytes));
        }
        BundleDescription? description;
        try
        {
            byte[] bytes = ReadBounded(entry);
            if (bytes.Length != entry.Length)
            {
                throw new InvalidDataException(AssetMessages.EntrySizeNotAsClaimed(entry.Length));
            }
            description = JsonSerializer.Deserialize<BundleDescription>(bytes, AssetBundle.JsonOptions);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or ArgumentException or InvalidOperationException)
        {
            throw new BundleFormatException(AssetMessages.BundleDescriptionUnreadable(source, e.Message), e);
        }
        if (description is null || description.Assets is null)
        {
            throw new BundleFormatException(AssetMessages.BundleDescriptionEmpty(source));
        }
        if (description.Format != BundleFormat.Version)
        {
            throw new BundleFormatException(AssetMessages.BundleFormatUnsupported(source, description.Format));
        }
        if (!SafePath.IsPlainFileName(description.Name))
        {
            throw new BundleFormatException(AssetMessages.BundleNameInvalid(source, description.Name));
        }
        return description;
    }

    internal static byte[] ReadEntry(ZipArchive archive, BundleAssetEntry asset, string bundleName)
    {
        ZipArchiveEntry entry = archive.GetEntry(asset.Entry)
            ?? throw new BundleFormatException(AssetMessages.BundleEntryMissing(bundleName, asset.Name));
        byte[] bytes;
        try
        {
            bytes = ReadBounded(entry);
        }
        catch (Exception e) when (IsReadFault(e))
        {
            throw new BundleFormatException(AssetMessages.BundleAssetUnreadable(bundleName, asset.Name, e.Message), e);
        }
        if (bytes.Length != entry.Length)
        {
            throw new BundleFormatException(AssetMessages.BundleAssetTruncated(bundleName, asset.Name));
        }
        return bytes;
    }

    /// <summary>
    /// The entry's bytes, never more than it claims plus one (so a longer entry is seen as the lie it
    /// is): the buffer grows with the bytes that arrive, not with the claim.
    /// </summary>
    private static byte[] ReadBounded(ZipArchiveEntry entry)
    {
        long limit = entry.Length + 1;
        using Stream stream = entry.Open();
        using var memory = new MemoryStream((int)Math.Min(limit, InitialReadBytes));
        byte[] chunk = new byte[(int)Math.Min(limit, InitialReadBytes)];
        while (memory.Length < limit)
        {
            int read = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, limit - memory.Length));
            if (read == 0)
            {
                break;
            }
            memory.Write(chunk, 0, read);
        }
        return memory.ToArray();
    }

    internal ZipArchive DetachArchive()
    {
        ZipArchive archive = _archive ?? throw new ObjectDisposedException(nameof(PreparedBundle));
        _archive = null;
        return archive;
    }

    public void Dispose()
    {
        _archive?.Dispose();
        _archive = null;
    }
}
