/*
 * Collects assets in memory and emits them as one ZIP archive, with a JSON description as its
 * first entry. Add checks each asset and records it twice, in the description and in the list of
 * payloads, which stay in step through a shared entry name. Nothing is serialized until Write
 * runs, so a bundle can be written again after further additions.
 */
using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace VornEngine.Content;

/// <summary>
/// Writes bundle files. The output depends only on what was added, in the order added: entries
/// carry a fixed time stamp, so the same content always gives the same bytes (and the same hash).
/// </summary>
public sealed class AssetBundleWriter
{
    /// <summary>
    /// ZIP time stamps cannot hold a year before 1980.
    /// </summary>
    private static readonly DateTimeOffset s_fixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true };

    private readonly BundleDescription _description;
    private readonly List<(string Entry, byte[] Bytes)> _entries = [];
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    public AssetBundleWriter(string bundleName)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        _description = new BundleDescription { Name = bundleName };
    }

    public string BundleName => _description.Name;

    public int AssetCount => _description.Assets.Count;

    /// <summary>Adds an asset; its bytes go to the entry "assets/&lt;name&gt;&lt;extension&gt;".</summary>
    public void Add(string assetName, string type, byte[] bytes, string extension = "", JsonObject? meta = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        if (!BundleFormat.Types.All.Contains(type))
        {
            throw new ArgumentException($"unknown asset type \"{type}\"; known types: {string.Join(", ", BundleFormat.Types.All)}", nameof(type));
        }
        // Runs after the type check, so a rejected type does not use up the name.
        if (!_names.Add(assetName))
        {
            throw new ArgumentException($"bundle \"{BundleName}\" already holds an asset named \"{assetName}\"", nameof(assetName));
        }
        // The running index keeps entries distinct when name and extension join to the same text:
        // "a.b" with "" and "a" with ".b" give 0000-a.b and 0001-a.b.
        string entry = $"assets/{_description.Assets.Count:D4}-{assetName}{extension}";
        _description.Assets.Add(new BundleAssetEntry { Name = assetName, Type = type, Entry = entry, Meta = meta });
        // Keeps the caller's array itself, so changes made to it before Write reach the bundle.
        _entries.Add((entry, bytes));
    }

    public byte[] ToBytes()
    {
        using var memory = new MemoryStream();
        Write(memory);
        return memory.ToArray();
    }

    public void Write(Stream output)
    {
        // Disposal writes the ZIP's central directory, while the caller's stream stays open.
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        WriteEntry(zip, BundleFormat.DescriptionEntry, JsonSerializer.SerializeToUtf8Bytes(_description, s_json));
        foreach ((string entry, byte[] bytes) in _entries)
        {
            WriteEntry(zip, entry, bytes);
        }
    }

    private static void WriteEntry(ZipArchive zip, string name, byte[] bytes)
    {
        ZipArchiveEntry entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        // Must precede Open, since an entry being written refuses a new time.
        entry.LastWriteTime = s_fixedTime;
        using Stream stream = entry.Open();
        stream.Write(bytes);
    }
}
