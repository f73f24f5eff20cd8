/*
 * Builds a fixture game twice in one test and compares the two packages. The first test changes
 * only file times and the output folder and expects identical bytes. The second edits one script
 * and expects only the entries that depend on it to change. Both outputs lie beside the game, so
 * they never become part of its sources.
 */
using VornContent.Tests.Infrastructure;

namespace VornContent.Tests;

public class DeterminismTests
{
    private static Dictionary<string, byte[]> Files(string root) =>
        new BuiltPackage(root).AllFiles().ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(root, f)));

    [Fact]
    public void TheSameSourcesGiveTheSameBytesWhateverTheFileTimesAndOutputFolder()
    {
        using FixtureGame game = FixtureGame.Standard();
        ContentTool.Build(game.Root, game.Beside("first"));
        // File times are the usual way a clock leaks into a build; move every source's time.
        foreach (string file in Directory.GetFiles(game.Root, "*", SearchOption.AllDirectories))
        {
            File.SetLastWriteTimeUtc(file, new DateTime(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc));
        }
        ContentTool.Build(game.Root, game.Beside("second"));

        Dictionary<string, byte[]> first = Files(game.Beside("first"));
        Dictionary<string, byte[]> second = Files(game.Beside("second"));
        // Comparing the names first means the lookup in second below can't miss. Both dictionaries
        // were filled in ordinal path order.
        Assert.Equal(first.Keys, second.Keys);
        foreach ((string file, byte[] bytes) in first)
        {
            Assert.True(bytes.AsSpan().SequenceEqual(second[file]), $"{file} differs between the two builds");
        }
    }

    [Fact]
    public void ChangingOneScriptChangesOnlyItsBundleAndTheFilesThatListIt()
    {
        using FixtureGame game = FixtureGame.Standard();
        ContentTool.Build(game.Root, game.Beside("before"));
        game.With("Lua/Game/Login/LoginView.lua", "return { changed = true }");
        ContentTool.Build(game.Root, game.Beside("after"));

        var before = new BuiltPackage(game.Beside("before"));
        var after = new BuiltPackage(game.Beside("after"));
        // Compares hashes by bundle name, because the signed file names change together with the
        // contents.
        string[] changed =
        [
            .. before.Lines(remote: false).Concat(before.Lines(remote: true))
                .Where(line => after.Find(line.Name).Hash != line.Hash)
                .Select(line => line.Name),
        ];
        // lua_game holds the edited script, and assetbundles changes with it because the manifest
        // stores each bundle's hash.
        Assert.Equal(["assetbundles", "lua_game"], changed);
        Assert.NotEqual(before.BuildInfo[1], after.BuildInfo[1]);
        // No remote bundle was touched, so the remote sign stays while the config sign above
        // moves.
        Assert.Equal(before.BuildInfo[2], after.BuildInfo[2]);
    }
}
