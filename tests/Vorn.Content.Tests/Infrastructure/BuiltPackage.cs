/*
 * Finds and reads the contents of a built package without using the engine's loader. The lookup
 * starts at the build info file, whose signs give the names of the two list files; their lines
 * give each bundle's hash, and the hash gives the bundle's file name. Bundles are then opened as
 * zip archives, with a JSON description that maps asset names to entries. Nothing is cached, so
 * each call reads the files again.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using VornEngine.Content;

namespace VornContent.Tests.Infrastructure;

/// <summary>Reads a built package data directory the way a test checks it: from the files alone.</summary>
internal sealed class BuiltPackage(string root)
{
    public sealed record Line(string Name, string Hash, ulong Size)
    {
        /// <summary>
        /// Takes 16 characters from index 8: 00112233445566778899aabbccddeeff gives
        /// 445566778899aabb. A hash shorter than 24 characters throws.
        /// </summary>
        public string Sign => Hash.Substring(8, 16);

        /// <summary>The signed file name, spelled out from the rule's examples: stem-sign, then the variant.</summary>
        public string SignedName => Name.Contains('.') ? $"{Name.Split('.')[0]}-{Sign}.{Name.Split('.')[1]}" : $"{Name}-{Sign}";
    }

    public string Root { get; } = root;

    public string BundleFolder => Path.Combine(Root, "AssetBundles");

    /// <summary>timestamp, config sign, remote config sign.</summary>
    public string[] BuildInfo => File.ReadAllText(Path.Combine(BundleFolder, "AssetBundleBuildInfo.txt")).Split('|');

    public string ManifestPath(bool remote) =>
        Path.Combine(BundleFolder, remote ? $"AssetBundleRemoteFiles-{BuildInfo[2]}.txt" : $"AssetBundleFiles-{BuildInfo[1]}.txt");

    /// <summary>
    /// Each line reads name|hash|size. Empty lines, such as one after a final line break, are
    /// dropped; a line with fewer than three fields throws.
    /// </summary>
    public IReadOnlyList<Line> Lines(bool remote) =>
        [.. File.ReadAllText(ManifestPath(remote)).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('|'))
            .Select(f => new Line(f[0], f[1], ulong.Parse(f[2])))];

    /// <summary>
    /// Searches the local and remote lists together. Single makes a missing name fail, and also one
    /// that appears twice or in both lists.
    /// </summary>
    public Line Find(string bundle) => Lines(remote: false).Concat(Lines(remote: true)).Single(l => l.Name == bundle);

    /// <summary>
    /// Gives the path even when the file isn't there, as for a listed remote bundle that wasn't
    /// shipped.
    /// </summary>
    public string BundlePath(string bundle) => Path.Combine(BundleFolder, Find(bundle).SignedName);

    public BundleDescription Description(string bundle)
    {
        using ZipArchive zip = ZipFile.OpenRead(BundlePath(bundle));
        using Stream stream = zip.GetEntry(BundleFormat.DescriptionEntry)!.Open();
        return JsonSerializer.Deserialize<BundleDescription>(stream)!;
    }

    public string AssetText(string bundle, string asset) => Encoding.UTF8.GetString(AssetBytes(bundle, asset));

    public byte[] AssetBytes(string bundle, string asset)
    {
        // An asset's name differs from its zip entry, so the description is read first;
        // Description closes the archive before it is opened again here.
        string entry = Description(bundle).Assets.Single(a => a.Name == asset).Entry;
        using ZipArchive zip = ZipFile.OpenRead(BundlePath(bundle));
        // The entry's stream ends with the archive, so the bytes are copied out before both are
        // closed.
        using var bytes = new MemoryStream();
        using (Stream stream = zip.GetEntry(entry)!.Open())
        {
            stream.CopyTo(bytes);
        }
        return bytes.ToArray();
    }

    /// <summary>Every file of the package, as relative paths with "/", in ordinal order.</summary>
    public string[] AllFiles() =>
        [.. Directory.GetFiles(Root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal)];
}
