/*
 * Runs the content tool's publish command against a temporary server folder and checks what a
 * client would find there. Publish runs the tool, ReadLatest takes the newest signs from
 * latest.json, and AssertComplete follows those signs to the manifests and on to the files they
 * list. Snapshot and AssertSameFiles compare the folder before and after a run, to show that older
 * versions, repeated publishes and refused publishes leave existing files alone. Each test makes
 * its own fixture game and server folder, so nothing is shared between them.
 */
using System.Security.Cryptography;
using System.Text.Json;
using VornContent.Tests.Infrastructure;
using VornFramework;

namespace VornContent.Tests;

public class PublishTests
{
    /// <summary>The folders the client asks for: "Android" for every platform but iOS and the macOS editor, which ask for "iOS".</summary>
    private static readonly string[] s_platformFolders = ["Android", "iOS"];

    /// <summary>
    /// The three values from which a client reaches the rest of a version: two signs that complete
    /// bundle manifest names, and the file name of the config manifest.
    /// </summary>
    private sealed record Latest(string ConfigSign, string RemoteConfigSign, string ConfigManifest);

    /// <summary>
    /// For runs that must succeed. A failure stops the test here with the tool's own error text;
    /// the refusal test calls ContentTool.Run itself because it expects a failure.
    /// </summary>
    private static ContentTool.Result Publish(FixtureGame game, string server)
    {
        ContentTool.Result result = ContentTool.Run("publish", game.Root, "--server", server);
        Assert.True(result.ExitCode == 0, $"publish failed ({result.ExitCode}): {result.Error}");
        return result;
    }

    /// <summary>
    /// The strings are copied into the record before the JSON document is disposed, so a version
    /// read here stays usable after later publishes replace latest.json.
    /// </summary>
    private static Latest ReadLatest(string server)
    {
        using JsonDocument json = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(server, "latest.json")));
        JsonElement root = json.RootElement;
        return new Latest(root.GetProperty("configSign").GetString()!, root.GetProperty("remoteConfigSign").GetString()!, root.GetProperty("configManifest").GetString()!);
    }

    /// <summary>Every file below the folder, dot-named temporary ones included, by relative path.</summary>
    private static Dictionary<string, byte[]> Snapshot(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f).Replace(Path.DirectorySeparatorChar, '/'), File.ReadAllBytes);

    /// <summary>
    /// Compares the names first, so a missing or extra file shows up as a difference in the lists
    /// and the lookup by name below can't fail.
    /// </summary>
    private static void AssertSameFiles(Dictionary<string, byte[]> expected, Dictionary<string, byte[]> actual)
    {
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), actual.Keys.Order(StringComparer.Ordinal));
        foreach ((string file, byte[] bytes) in expected)
        {
            Assert.True(bytes.AsSpan().SequenceEqual(actual[file]), $"{file} changed");
        }
    }

    /// <summary>
    /// Checks a published version from the client's side: the manifests the signs name, read with
    /// the client's own reader, and every file they list under its signed name with the listed size
    /// and hash; the config manifest and every table it names.
    /// </summary>
    private static void AssertComplete(string server, Latest version)
    {
        // Each platform folder must be complete by itself, since a client reads only from the one
        // it asks for.
        foreach (string platform in s_platformFolders)
        {
            string folder = Path.Combine(server, "AssetBundles", platform);
            foreach (string manifestName in new[] { $"AssetBundleFiles-{version.ConfigSign}.txt", $"AssetBundleRemoteFiles-{version.RemoteConfigSign}.txt" })
            {
                var manifest = new AssetBundleFileManifest(File.ReadAllText(Path.Combine(folder, manifestName)));
                foreach (AssetBundleFileInfo entry in manifest.fileInfoDict.Values)
                {
                    byte[] bytes = File.ReadAllBytes(Path.Combine(folder, entry.signedFileName));
                    Assert.Equal(entry.size, (ulong)bytes.Length);
                    Assert.Equal(entry.hash128, Convert.ToHexStringLower(MD5.HashData(bytes)));
                }
            }
        }
        using JsonDocument tables = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(server, "Config", version.ConfigManifest)));
        // Without this check an empty config manifest would pass, as the loop below would have
        // nothing to look at.
        Assert.NotEmpty(tables.RootElement.EnumerateObject());
        foreach (JsonProperty table in tables.RootElement.EnumerateObject())
        {
            Assert.True(File.Exists(Path.Combine(server, "Config", table.Value.GetString()!)), $"{table.Name} names a missing file");
        }
    }

    [Fact]
    public void APublishedVersionHoldsEveryFileItsSignsNameAndPrintsThem()
    {
        using FixtureGame game = FixtureGame.Standard();
        string server = game.Beside("server");

        string output = Publish(game, server).Output;

        Latest version = ReadLatest(server);
        AssertComplete(server, version);
        Assert.Contains($"config sign: {version.ConfigSign}", output);
        Assert.Contains($"remote config sign: {version.RemoteConfigSign}", output);
        Assert.Contains($"config manifest: {version.ConfigManifest}", output);
        foreach (string platform in s_platformFolders)
        {
            // Parsed with the framework's own class, so the build info is checked in the form the
            // client understands. Its signs must agree with latest.json for both platforms.
            var info = new AssetBundleBuildInfo(File.ReadAllText(Path.Combine(server, "AssetBundles", platform, "AssetBundleBuildInfo.txt")));
            Assert.Equal((FixtureGame.Timestamp, version.ConfigSign, version.RemoteConfigSign), (info.timestamp, info.configSign, info.remoteConfigSign));
        }
        // A remote bundle the package leaves out must still be on the server, or it could never be fetched.
        Assert.Single(Directory.GetFiles(Path.Combine(server, "AssetBundles", "Android"), "remote_spin_2-*"));
        // Looks at each part of the path, so a file inside a dot-named folder is caught as well as
        // a dot-named file.
        Assert.DoesNotContain(Snapshot(server).Keys, f => f.Split('/').Any(part => part.StartsWith('.')));
    }

    [Fact]
    public void ASecondVersionIsAddedBesideTheFirst()
    {
        using FixtureGame game = FixtureGame.Standard();
        string server = game.Beside("server");
        Publish(game, server);
        Latest first = ReadLatest(server);
        Dictionary<string, byte[]> before = Snapshot(server);

        // Changes one Lua script and one config table but no remote bundle. That is why the config
        // sign and config manifest must differ below while the remote sign stays equal.
        game.With("Lua/Game/Login/LoginView.lua", "return { changed = true }").With("Config/Item.json", "[{\"id\": 2}]");
        Publish(game, server);

        Latest second = ReadLatest(server);
        Assert.NotEqual(first.ConfigSign, second.ConfigSign);
        Assert.NotEqual(first.ConfigManifest, second.ConfigManifest);
        Assert.Equal(first.RemoteConfigSign, second.RemoteConfigSign);
        // A client that still holds the first version's signs must be able to fetch everything
        // they lead to, even after the second publish.
        AssertComplete(server, first);
        AssertComplete(server, second);
        Dictionary<string, byte[]> after = Snapshot(server);
        // Only the records of the newest version are replaced; every file of the first stays as it was.
        string[] replaced = ["latest.json", "AssetBundles/Android/AssetBundleBuildInfo.txt", "AssetBundles/iOS/AssetBundleBuildInfo.txt"];
        foreach ((string file, byte[] bytes) in before.Where(f => !replaced.Contains(f.Key)))
        {
            Assert.True(bytes.AsSpan().SequenceEqual(after[file]), $"{file} of the first version changed");
        }
        // The old and the new lua_game bundle lie side by side, because changed content gets
        // another signed name.
        Assert.Equal(2, Directory.GetFiles(Path.Combine(server, "AssetBundles", "Android"), "lua_game-*").Length);
    }

    [Fact]
    public void PublishingTheSameGameAgainWritesNothing()
    {
        using FixtureGame game = FixtureGame.Standard();
        string server = game.Beside("server");
        Publish(game, server);
        Dictionary<string, byte[]> before = Snapshot(server);

        string output = Publish(game, server).Output;

        // The snapshot alone can't show this: a file rewritten with the same bytes would look
        // unchanged, so the tool's own count is checked too.
        Assert.Contains("files: 0 written", output);
        AssertSameFiles(before, Snapshot(server));
    }

    /// <summary>
    /// Each row names a situation that the switch below sets up, and a piece of the error it must
    /// cause. Only the failing build starts from a server folder that already holds a published
    /// version.
    /// </summary>
    [Theory]
    [InlineData("a file", "is a file")]
    [InlineData("an unrelated folder", "is not a content server folder")]
    [InlineData("a game that fails to build", "Broken.png: cannot be packed")]
    [InlineData("no game", "no such game folder")]
    public void ARefusedPublishLeavesTheServerFolderAsItWas(string situation, string message)
    {
        using FixtureGame game = FixtureGame.Standard();
        string server = game.Beside("server");
        string gameFolder = game.Root;
        switch (situation)
        {
            case "a file":
                File.WriteAllText(server, "not a folder");
                break;
            case "an unrelated folder":
                Directory.CreateDirectory(server);
                File.WriteAllText(Path.Combine(server, "notes.txt"), "mine");
                break;
            case "a game that fails to build":
                // Publishes the intact game first, then breaks it, so the refusal is tested
                // against a filled server folder. Adding the broken picture earlier would make
                // this first publish fail.
                Publish(game, server);
                game.With("Assets/GameAssets/Textures/Broken.png", "not a picture");
                break;
            case "no game":
                gameFolder = game.Beside("missing");
                break;
        }
        // Null when the server path is a file or doesn't exist, as in "a file" and "no game". For
        // those rows the check is that no folder appears; for the others, that the contents stay
        // the same.
        Dictionary<string, byte[]>? before = Directory.Exists(server) ? Snapshot(server) : null;

        ContentTool.Result result = ContentTool.Run("publish", gameFolder, "--server", server);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains(message, result.Error);
        if (before is null)
        {
            Assert.False(Directory.Exists(server), "a refused publish created the server folder");
        }
        else
        {
            AssertSameFiles(before, Snapshot(server));
            // Snapshot lists files only, so an empty temporary folder would escape it; this looks
            // at folders too.
            Assert.DoesNotContain(Directory.GetFileSystemEntries(server), e => Path.GetFileName(e).StartsWith('.'));
        }
    }
}
