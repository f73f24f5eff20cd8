/*
 * Damages three cached Lua bundles in three ways after a good launch, then launches twice more.
 * The first of these must repair all three and still run the game; the second must find nothing
 * left to repair.
 */
using VornEngine.Content;

namespace VornEndToEnd.Tests;

/// <summary>A device whose bundle cache a disk or a crash damaged: the launch repairs it from the bundles it came from.</summary>
public sealed class BundleCacheRepairTests
{
    /// <summary>
    /// The file is always called "bundle", so the bundle is told by the folder two levels above it,
    /// whose name starts with the prefix and a dash. Single fails the test when there is no such
    /// copy or more than one.
    /// </summary>
    private static string CachedCopy(UpdateWorld world, string bundlePrefix) =>
        Assert.Single(Directory.GetFiles(Path.Combine(world.Data, BundleCache.FolderName), "bundle", SearchOption.AllDirectories),
            path => Path.GetFileName(Path.GetDirectoryName(Path.GetDirectoryName(path)))!.StartsWith(bundlePrefix + "-", StringComparison.Ordinal));

    [Fact]
    public async Task ACorruptedTruncatedOrEmptiedCachedBundleIsRepairedByTheNextLaunchWhichCompletes()
    {
        await using UpdateWorld world = await UpdateWorld.StartAsync();
        world.BuildPackage();
        world.Publish();
        Assert.Equal(0, world.Launch(120).Exit);
        string corrupted = CachedCopy(world, "lua_game");
        string truncated = CachedCopy(world, "lua_vornbase");
        string emptied = CachedCopy(world, "lua_bindlua");
        byte[][] intact = [File.ReadAllBytes(corrupted), File.ReadAllBytes(truncated), File.ReadAllBytes(emptied)];
        // A clone, so that intact[0] keeps the good bytes for the comparison after each launch.
        byte[] changed = (byte[])intact[0].Clone();
        // The entry count of the archive's end record: the archive no longer agrees with itself.
        changed[^12]++;
        File.WriteAllBytes(corrupted, changed);
        File.WriteAllBytes(truncated, intact[1][..(intact[1].Length / 2)]);
        File.WriteAllBytes(emptied, []);

        for (int launch = 0; launch < 2; launch++)
        {
            (int exit, string log) = world.Launch(120);

            Assert.True(exit == 0, log);
            Assert.Contains("Lua bundles loaded: ", log);
            Assert.Contains("Game: start", log);
            // One repair line for each damaged copy on the first pass, and none on the second,
            // which shows that the repair lasted.
            Assert.Equal(launch == 0 ? 3 : 0, log.Split('\n').Count(line => line.Contains("bundle cache: the cached copy ", StringComparison.Ordinal)));
            Assert.Equal(intact, [File.ReadAllBytes(corrupted), File.ReadAllBytes(truncated), File.ReadAllBytes(emptied)]);
        }
    }
}
