/*
 * Checks the files a standard build writes: signed bundles, the two bundle manifests, the build
 * info, the player settings and the config tables. The tests recompute MD5 hashes from the bytes
 * on disk and compare them with the names and lines the build recorded. A sign is the middle part
 * of a file's hash, and it links the records: the build info holds the signs that complete the
 * bundle manifests' file names, and ConfigManifest.txt names the signed config manifest.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using VornContent.Tests.Infrastructure;

namespace VornContent.Tests;

public class PackageLayoutTests(StandardBuild build) : IClassFixture<StandardBuild>
{
    private BuiltPackage Package => build.Package;

    /// <summary>
    /// Gives 32 lower-case hex digits. Case matters, because the results are compared as text with
    /// manifest lines and file names.
    /// </summary>
    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    [Fact]
    public void EveryManifestLineDescribesItsFileExactly()
    {
        // Both manifests go through the same check: the file is found by its signed name, then its
        // bytes must give the listed hash and size.
        foreach (BuiltPackage.Line line in Package.Lines(remote: false).Concat(Package.Lines(remote: true)))
        {
            string path = Path.Combine(Package.BundleFolder, line.SignedName);
            if (line.Name == "remote_spin_2")
            {
                // Listed for the runtime to fetch, but not shipped: game.json packs only remote_spin_1.
                Assert.False(File.Exists(path), path);
                continue;
            }
            byte[] bytes = File.ReadAllBytes(path);
            Assert.Equal((line.Name, line.Hash, line.Size), (line.Name, Md5(bytes), (ulong)bytes.Length));
        }
    }

    [Fact]
    public void RemoteBundlesAreListedApartAndNothingUnlistedIsShipped()
    {
        string[] main = [.. Package.Lines(remote: false).Select(l => l.Name)];
        string[] remote = [.. Package.Lines(remote: true).Select(l => l.Name)];

        Assert.Equal(["remote_spin_1", "remote_spin_2"], remote);
        Assert.DoesNotContain(main, n => n.StartsWith("remote_"));
        Assert.Contains("assetbundles", main);
        // The main manifest must already be in ordinal order; sorting it again may change nothing.
        Assert.Equal(main.Order(StringComparer.Ordinal), main);
        // Builds the complete list of files the AssetBundles folder may hold, so the comparison
        // fails on a missing file as well as on an extra one. Of the remote bundles only
        // remote_spin_1 is added, and the last two names are completed with the signs from the
        // build info.
        string[] expected =
        [
            .. main.Concat(["remote_spin_1"]).Select(n => "AssetBundles/" + Package.Find(n).SignedName),
            "AssetBundles/AssetBundleBuildInfo.txt",
            $"AssetBundles/AssetBundleFiles-{Package.BuildInfo[1]}.txt",
            $"AssetBundles/AssetBundleRemoteFiles-{Package.BuildInfo[2]}.txt",
        ];
        Assert.Equal(expected.Order(StringComparer.Ordinal), Package.AllFiles().Where(f => f.StartsWith("AssetBundles/")));
    }

    [Fact]
    public void TheBuildInfoCarriesTheTimestampAndTheSignsCutFromEachManifestsHash()
    {
        string text = File.ReadAllText(Path.Combine(Package.BundleFolder, "AssetBundleBuildInfo.txt"));
        string[] fields = text.Split('|');

        Assert.Equal(3, fields.Length);
        Assert.Equal(FixtureGame.Timestamp, fields[0]);
        // The range 8..24 drops the first and last eight of the 32 hex digits and keeps the 16
        // between them as the sign.
        Assert.Equal(Md5(File.ReadAllBytes(Package.ManifestPath(remote: false)))[8..24], fields[1]);
        Assert.Equal(Md5(File.ReadAllBytes(Package.ManifestPath(remote: true)))[8..24], fields[2]);
        // A line break at the end would become part of the last field, the remote sign.
        Assert.DoesNotContain('\n', text);
        Assert.Contains($"config sign: {fields[1]}", build.Output);
        Assert.Contains($"remote config sign: {fields[2]}", build.Output);
    }

    [Fact]
    public void TheSettingsHoldExactlyWhatThePlayerReads()
    {
        JsonNode settings = JsonNode.Parse(File.ReadAllText(Path.Combine(build.OutputPath, "Builtin", "GameSettings.json")))!;

        // An exact match of the whole text, so an added, renamed or reordered setting fails here.
        Assert.Equal("""{"enviromentName":"Test","buildNumber":7,"webServerAddress":"http://127.0.0.1:5080/"}""", settings.ToJsonString());
    }

    /// <summary>
    /// ConfigManifest.txt maps each table key to its signed file and, under config_md5, names a
    /// signed copy of the manifest; the tables are thus listed in both files.
    /// </summary>
    [Fact]
    public void ConfigTablesAreStoredUnderSignedNamesAndListedTwice()
    {
        string folder = Path.Combine(build.OutputPath, "Config");
        JsonObject package = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "ConfigManifest.txt")))!.AsObject();
        string current = package["config_md5"]!.GetValue<string>();
        byte[] currentBytes = File.ReadAllBytes(Path.Combine(folder, current));

        foreach ((string key, string source) in new[] { ("Item.bytes", "Item.json"), ("Shop.bytes", "Shop.txt") })
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(build.GameRoot, "Config", source));
            string fileName = package[key]!.GetValue<string>();
            // The slice cuts the six characters of ".bytes" from the key, so "Item.bytes" gives
            // "Item-", then the 16-digit sign, then ".bytes".
            Assert.Equal($"{key[..^6]}-{Md5(bytes)[8..24]}.bytes", fileName);
            // Tables are stored byte for byte, whatever the extension of their source.
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(folder, fileName)));
        }
        Assert.Equal($"ConfigManifest-{Md5(currentBytes)[8..24]}.txt", current);
        package.Remove("config_md5");
        // The signed copy lacks config_md5, since it can't contain a name made from its own hash.
        // Once that entry is removed, both manifests must hold the same tables.
        Assert.True(JsonNode.DeepEquals(package, JsonNode.Parse(currentBytes)));
        // Exactly four files may lie in the folder: the two manifests and the two tables.
        Assert.Equal(
            new[] { "ConfigManifest.txt", current, package["Item.bytes"]!.GetValue<string>(), package["Shop.bytes"]!.GetValue<string>() }.Order(StringComparer.Ordinal),
            Directory.GetFiles(folder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal));
    }
}
