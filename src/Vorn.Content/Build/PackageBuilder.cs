using System.Text;
using System.Text.Json.Nodes;
using VornContent.Progress;
using VornEngine.Content;
using VornFramework;

namespace VornContent.Build;

/// <summary>
/// Builds a package data directory from a game folder: the bundles, the bundle manifest bundle,
/// the two bundle file manifests and the build info in <c>AssetBundles/</c>, the built-in settings
/// in <c>Builtin/</c> and the configuration tables in <c>Config/</c>. The output depends only on the
/// sources: listings are sorted, bundle entries carry fixed times, JSON is written one way, and
/// the timestamp comes from game.json.
/// </summary>
internal static class PackageBuilder
{
    /// <summary>
    /// Builds into <paramref name="outputFolder"/>. With <paramref name="withRemoteBundles"/> the
    /// remote bundles that the package only lists are written too, for a content server that must
    /// offer every bundle; a package for a device leaves them out.
    /// </summary>
    public static BuildResult Build(string gameFolder, string outputFolder, IBuildProgress progress, bool withRemoteBundles = false)
    {
        if (!Directory.Exists(gameFolder))
        {
            throw new ContentInputException($"{gameFolder}: no such game folder");
        }
        GameDescription game = GameDescriptionReader.Read(gameFolder);
        GeneratedAsset? protocol = CompileProtocol(gameFolder, progress);
        List<SourceAsset> sources = SourceScanner.Scan(gameFolder, protocol is null ? [] : [protocol.Asset]);
        List<IGrouping<string, SourceAsset>> bundles = [.. sources.GroupBy(s => s.Bundle)];
        CheckPackedRemoteBundles(game, bundles, Path.Combine(gameFolder, GameDescription.FileName));
        CheckVariants(bundles);
        SortedDictionary<string, (string Path, byte[] Bytes)> tables = ConfigTables.Read(gameFolder);
        Dictionary<(string, string), SourceAsset> index = sources.ToDictionary(s => (s.Bundle, s.Name));

        using PackageOutput output = PackageOutput.Begin(outputFolder);
        string bundleFolder = Path.Combine(output.Root, PackageFileNames.AssetBundlesFolder);
        Directory.CreateDirectory(bundleFolder);

        progress.BeginStage("Packing bundles", bundles.Count + 1);
        var built = new List<BuiltBundle>();
        var manifestEntries = new List<BundleManifestEntry>();
        var packed = new HashSet<string>(game.PackedRemoteBundles, StringComparer.Ordinal);
        foreach (IGrouping<string, SourceAsset> bundle in bundles)
        {
            var writer = new AssetBundleWriter(bundle.Key);
            var dependencies = new SortedSet<string>(StringComparer.Ordinal);
            foreach (SourceAsset asset in bundle)
            {
                (byte[] bytes, JsonObject? meta) = asset == protocol?.Asset
                    ? (protocol.Bytes, null)
                    : AssetPacker.Pack(asset, path => Find(index, path), dependencies);
                writer.Add(asset.Name, asset.Type, bytes, asset.Extension, meta);
            }
            bool remote = BundleNames.IsRemote(bundle.Key);
            bool inPackage = !remote || packed.Contains(bundle.Key);
            BuiltBundle result = Write(bundleFolder, bundle.Key, writer, remote, inPackage, writeFile: inPackage || withRemoteBundles);
            built.Add(result);
            manifestEntries.Add(new BundleManifestEntry { Name = bundle.Key, Hash = result.Hash128, Dependencies = [.. dependencies] });
            progress.Step(Describe(result));
        }
        BuiltBundle manifestBundle = WriteManifestBundle(bundleFolder, manifestEntries, built);
        progress.Step(Describe(manifestBundle));

        progress.BeginStage("Writing manifests, settings and configuration tables", 4);
        string configSign = WriteFileManifest(bundleFolder, PackageFileNames.FileManifest, [manifestBundle, .. built.Where(b => !b.Remote)]);
        progress.Step(PackageFileNames.Signed(PackageFileNames.FileManifest, configSign));
        string remoteConfigSign = WriteFileManifest(bundleFolder, PackageFileNames.RemoteFileManifest, built.Where(b => b.Remote));
        progress.Step(PackageFileNames.Signed(PackageFileNames.RemoteFileManifest, remoteConfigSign));
        File.WriteAllBytes(
            Path.Combine(bundleFolder, PackageFileNames.BuildInfo),
            Encoding.UTF8.GetBytes(ManifestText.BuildInfo(game.BuildTimestamp, configSign, remoteConfigSign)));
        WriteSettings(game, Path.Combine(output.Root, PackageFileNames.BuiltinFolder));
        progress.Step($"{PackageFileNames.BuildInfo}, {PackageFileNames.BuiltinFolder}/{BuiltinSettings.FileName}");
        string configManifest = ConfigTables.Write(tables, Path.Combine(output.Root, PackageFileNames.ConfigFolder));
        progress.Step($"{PackageFileNames.ConfigFolder}/{ConfigTables.PackageManifest} ({Plural.Of(tables.Count, "table")})");

        output.Commit();
        built.Insert(0, manifestBundle);
        built.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return new BuildResult(Path.GetFullPath(outputFolder), game.BuildTimestamp, configSign, remoteConfigSign, configManifest, built);
    }

    /// <summary>The game's descriptor set asset, or null for a game without protocol files.</summary>
    private static GeneratedAsset? CompileProtocol(string gameFolder, IBuildProgress progress)
    {
        List<(string Relative, string Path)> sources = ProtoDescriptorSet.Sources(gameFolder);
        if (sources.Count == 0)
        {
            return null;
        }
        progress.BeginStage("Compiling protocol files", 1);
        GeneratedAsset protocol = ProtoDescriptorSet.Compile(gameFolder, sources, Protoc.Bundled);
        progress.Step($"{ProtoDescriptorSet.AssetPath} from {Plural.Of(sources.Count, "file")} ({Plural.Of(protocol.Bytes.Length, "byte")})");
        return protocol;
    }

    /// <summary>The asset an author's asset path names, found by the runtime's own naming rules.</summary>
    private static SourceAsset? Find(Dictionary<(string, string), SourceAsset> index, string assetPath)
    {
        try
        {
            return index.GetValueOrDefault(SourceRules.NameOfAssetPath(assetPath));
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static BuiltBundle Write(string folder, string name, AssetBundleWriter writer, bool remote, bool inPackage, bool writeFile)
    {
        byte[] file = writer.ToBytes();
        var entry = new AssetBundleFileInfo(name, ContentHash.Hash128(file), (ulong)file.Length);
        if (writeFile)
        {
            File.WriteAllBytes(Path.Combine(folder, entry.signedFileName), file);
        }
        return new BuiltBundle(name, entry.signedFileName, entry.hash128, file.Length, writer.AssetCount, remote, inPackage);
    }

    /// <summary>The manifest bundle lists every other bundle, remote ones included, since any of them may be loaded with its dependencies.</summary>
    private static BuiltBundle WriteManifestBundle(string folder, List<BundleManifestEntry> entries, List<BuiltBundle> built)
    {
        string[] variants = [.. built.Select(b => b.Name).Where(BundleNames.HasVariant)];
        var manifest = new BundleManifest(entries, variants);
        var writer = new AssetBundleWriter(BundleNames.ManifestBundle);
        writer.Add(BundleManifest.AssetName, BundleFormat.Types.Manifest, JsonOutput.ToBytes(manifest.ToData()), ".json");
        return Write(folder, BundleNames.ManifestBundle, writer, remote: false, inPackage: true, writeFile: true);
    }

    /// <summary>Writes a bundle file manifest under its signed name and gives its config sign.</summary>
    private static string WriteFileManifest(string folder, string fileName, IEnumerable<BuiltBundle> bundles)
    {
        string text = ManifestText.FileManifest(bundles.OrderBy(b => b.Name, StringComparer.Ordinal).Select(b => new AssetBundleFileInfo(b.Name, b.Hash128, (ulong)b.Size)));
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        string sign = ContentHash.SignOf(bytes);
        File.WriteAllBytes(Path.Combine(folder, PackageFileNames.Signed(fileName, sign)), bytes);
        return sign;
    }

    private static void WriteSettings(GameDescription game, string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, BuiltinSettings.FileName), BuiltinSettings.ToBytes(game));
    }

    private static string Describe(BuiltBundle bundle)
    {
        string place = !bundle.Remote ? "" : bundle.InPackage ? ", remote, in the package" : ", remote, listed only";
        return $"{bundle.SignedName} ({Plural.Of(bundle.AssetCount, "asset")}, {Plural.Of(bundle.Size, "byte")}{place})";
    }

    /// <summary>
    /// The player decides by its own lists which remote bundles it reads from the package, so the
    /// game's list must agree with them: a bundle the player expects in the package but missing
    /// there fails to load, and one shipped but not expected is dead weight fetched again anyway.
    /// </summary>
    private static void CheckPackedRemoteBundles(GameDescription game, List<IGrouping<string, SourceAsset>> bundles, string path)
    {
        foreach (string name in game.PackedRemoteBundles)
        {
            if (!bundles.Any(b => b.Key == name))
            {
                throw new ContentInputException($"{path}: \"packedRemoteBundles\" lists \"{name}\", but the game has no such remote bundle");
            }
            if (!PlayerReadsFromPackage(name))
            {
                throw new ContentInputException(
                    $"{path}: \"packedRemoteBundles\" lists \"{name}\", which the player never reads from the package (it reads only {string.Join(", ", AssetBundleConst.PackedRemoteBundle)}, names beginning {string.Join(", ", AssetBundleConst.PackedRemoteBundlePrefix)}, and {string.Join(", ", AssetBundleConst.LocalRemoteBundle.DefaultIfEmpty("no others"))})");
            }
        }
        foreach (string name in bundles.Select(b => b.Key).Where(BundleNames.IsRemote).Where(PlayerReadsFromPackage))
        {
            if (!game.PackedRemoteBundles.Contains(name, StringComparer.Ordinal))
            {
                throw new ContentInputException($"{path}: \"packedRemoteBundles\" must list \"{name}\": the player reads that remote bundle from the package");
            }
        }
    }

    private static bool PlayerReadsFromPackage(string remoteBundle) =>
        AssetBundleConst.PackedRemoteBundle.Contains(remoteBundle, StringComparer.Ordinal)
        || AssetBundleConst.LocalRemoteBundle.Contains(remoteBundle, StringComparer.Ordinal)
        || AssetBundleConst.PackedRemoteBundlePrefix.Any(prefix => remoteBundle.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>
    /// The copies of a variant bundle stand in for each other, so each must hold the same asset
    /// names; a copy that lacks one would fail only when a player runs in that language.
    /// </summary>
    private static void CheckVariants(List<IGrouping<string, SourceAsset>> bundles)
    {
        foreach (IGrouping<string, IGrouping<string, SourceAsset>> copies in bundles.Where(b => BundleNames.HasVariant(b.Key)).GroupBy(b => BundleNames.BaseName(b.Key)))
        {
            foreach (IGrouping<string, SourceAsset> copy in copies)
            {
                foreach (IGrouping<string, SourceAsset> other in copies)
                {
                    SourceAsset? missing = copy.FirstOrDefault(a => !other.Any(o => o.Name == a.Name));
                    if (missing is not null)
                    {
                        throw new ContentInputException(
                            $"{missing.SourcePath}: the variant bundle \"{other.Key}\" has no asset \"{missing.Name}\", which \"{copy.Key}\" has; every variant of a bundle must hold the same assets");
                    }
                }
            }
        }
    }
}
