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
        catch (InvalidDataException e)
        {
            throw new BundleFormatException(AssetMessages.NotABundleFile(source, e.Message), e);
        }
        try
        {
            BundleDescription description = ReadDescription(archive, source);
            var entries = new Dictionary<string, BundleAssetEntry>(StringComparer.Ordinal);
            foreach (BundleAssetEntry asset in description.Assets)
            {
                if (string.IsNullOrEmpty(asset.Name))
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
        catch
        {
            archive.Dispose();
            throw;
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
            using Stream stream = entry.Open();
            description = JsonSerializer.Deserialize(stream, ContentJson.Default.BundleDescription);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException)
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
        try
        {
            using Stream stream = entry.Open();
            using var memory = new MemoryStream(checked((int)entry.Length));
            stream.CopyTo(memory);
            if (memory.Length != entry.Length)
            {
                throw new BundleFormatException(AssetMessages.BundleAssetTruncated(bundleName, asset.Name));
            }
            return memory.ToArray();
        }
        catch (Exception e) when (e is InvalidDataException or IOException or OverflowException)
        {
            throw new BundleFormatException(AssetMessages.BundleAssetUnreadable(bundleName, asset.Name, e.Message), e);
        }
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
