/*
 * Drives the patch manager through its script face against a content server that runs inside the
 * test. One test starts two overlapping remote downloads and checks what is reported, requested
 * and installed; the other updates a device, plants extra files and cache folders, then launches
 * again to see which of them survive. State passes between launches through the test's one device:
 * its persistent folder and the stored preferences. The second launch therefore depends on the
 * first having finished its update and been disposed.
 */
using System.Globalization;
using VornEngine.IO;

namespace VornFramework.Tests;

/// <summary>Remote bundles fetched by folder path, and the clean-up of files no manifest uses.</summary>
public sealed class PatchRemoteAndCleanupTests : IDisposable
{
    private static readonly ContentVersion V1 = new(
        ("lua_game", "game 1"), ("ui_shop", "shop 1"), ("variants_ui_login.english", "login en 1"),
        ("remote_hero", "hero 1"), ("remote_cape", "cape 1"));

    /// <summary>
    /// The three main bundles change and the remote entries stay equal to V1's, so V1's ui_shop
    /// file name is one that only the package's manifest still uses.
    /// </summary>
    private static readonly ContentVersion V2 = new(
        ("lua_game", "game 2"), ("ui_shop", "shop 2"), ("variants_ui_login.english", "login en 2"),
        ("remote_hero", "hero 1"), ("remote_cape", "cape 1"));

    // The main content of V1 with a newer remote set.
    private static readonly ContentVersion R2 = new(
        ("lua_game", "game 1"), ("ui_shop", "shop 1"), ("variants_ui_login.english", "login en 1"),
        ("remote_hero", "hero 2"), ("remote_cape", "cape 1"), ("remote_boots", "boots 2"));

    private readonly Device _device = new();

    public void Dispose() => _device.Dispose();

    private T Own<T>(T item) where T : IDisposable => _device.Own(item);

    [Fact]
    public void OverlappingRemoteDownloadsShareTheirTransfersAndInstallTheirBundles()
    {
        ContentServer server = Own(new ContentServer().Publish(R2));
        UpdateRig rig = Own(_device.Launch(V1, server));
        // False because the main sign is the package's own; the newer remote sign alone does not
        // ask for a main update.
        Assert.False(rig.InitializeParams(V1.ConfigSign, R2.RemoteConfigSign));

        rig.Lua("remoteDone = nil VornFramework.PatchManager.Instance:LoadRemoteManifest(function(ok) remoteDone = ok end)");
        rig.StepUntil("remoteDone ~= nil");
        Assert.True((bool)rig.Lua("return remoteDone")[0]!);
        Assert.Equal(R2.RemoteConfigSign, PreferenceStore.GetString(PatchManager.RemoteConfigSignPrefsKey));

        // The cape counts in full although V1 lists the same content, and the unknown Remote/None
        // adds nothing to the sum.
        ulong all = R2.Entries["remote_hero"].size + R2.Entries["remote_cape"].size + R2.Entries["remote_boots"].size;
        Assert.Equal((double)all, rig.Lua("return VornFramework.PatchManager.Instance:GetRemoteFileDownloadBytes({ 'Remote/Hero', 'Remote/Cape', 'Remote/Boots', 'Remote/None' })")[0]);
        // Both calls sit in one chunk, so no frame is stepped between them and the second asks for
        // the cape while the first call's transfer is still pending.
        object?[] started = rig.Lua("""
            local p = VornFramework.PatchManager.Instance
            doneA, doneB = nil, nil
            local a = p:DownloadRemoteFile({ 'Remote/Hero', 'Remote/Cape', 'Remote/None' }, function(ok) doneA = ok end, nil)
            local b = p:DownloadRemoteFile({ 'Remote/Cape', 'Remote/Boots' }, function(ok) doneB = ok end, nil)
            return a, b
            """);
        rig.StepUntil("doneA ~= nil and doneB ~= nil");

        // Each call reports the full size of what it asked for, so the cape is in both numbers
        // though it is transferred once.
        Assert.Equal([(double)(R2.Entries["remote_hero"].size + R2.Entries["remote_cape"].size),
            (double)(R2.Entries["remote_cape"].size + R2.Entries["remote_boots"].size)], started);
        Assert.Equal([true, true], rig.Lua("return doneA, doneB"));
        // Four known paths were asked for across the two calls, but the shared cape leaves three
        // requests: hero, cape and boots.
        Assert.Equal(3, server.Requests.Count(r => r.Key.StartsWith("remote_", StringComparison.Ordinal)));
        Assert.All(server.Requests.Values, count => Assert.Equal(1, count));
        Assert.Contains(rig.Errors, e => e.EndsWith("The file is not exist: remote_none", StringComparison.Ordinal));
        // Asking again for an installed bundle returns 0 bytes and runs the callback before the
        // call returns: doneAgain is read in the same chunk, with no frame stepped.
        Assert.Equal([true, true, false, 0.0, true], rig.Lua("""
            local p = VornFramework.PatchManager.Instance
            local exists = p:GetExitsPathIn({ 'Remote/Boots', 'Remote/None' })
            local again = p:DownloadRemoteFile({ 'Remote/Boots' }, function(ok) doneAgain = ok end, nil)
            return p:IsRemoteFileDownloaded('Remote/Cape'), p:IsFileExitsInManifest('remote_boots'),
                p:IsRemoteFileDownloaded('Remote/None'), again, doneAgain and #exists == 1 and exists[1] == 'Remote/Boots'
            """));
        Assert.Equal(R2.Files[R2["remote_hero"]], File.ReadAllBytes(Path.Combine(rig.PersistentFolder, R2["remote_hero"])));
    }

    // After an update the clean-up deletes what no manifest names, and nothing that the current
    // or the package's manifests name; a start-up that could not read its current manifest
    // deletes nothing at all.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheCleanUpDeletesOnlyFilesNoManifestUses(bool manifestReadable)
    {
        ContentServer server = Own(new ContentServer().Publish(V2));
        UpdateRig first = _device.Launch(V1, server);
        Assert.True(first.Update(V2));
        first.Dispose();

        string persistent = Path.Combine(_device.PersistentPath, AssetBundleConst.AssetBundleFolder);
        // Four kinds of leftover: a known bundle under another hash, a name without a hash, a
        // manifest under another sign, and a bundle no manifest lists.
        string[] unused = ["ui_shop-0f0f0f0f0f0f0f0f", "junk.bin", "AssetBundleFiles-0123456789abcdef.txt", "ui_gone-1234123412341234"];
        string packageCopy = V1["ui_shop"];
        foreach (string name in unused.Append(packageCopy))
        {
            // The package copy gets this filler text too and must still survive, so the clean-up
            // decides by name and not by content.
            File.WriteAllText(Path.Combine(persistent, name), "extra");
        }
        string cache = Path.Combine(_device.PersistentPath, "BundleCache");
        // A variant bundle's cache folder may also carry the name without its variant, and that
        // one has to be kept as well.
        string variantKey = V2.Entries["variants_ui_login.english"].signedFileNameWithoutVariant;
        string[] usedCaches = [V2["ui_shop"], V2["variants_ui_login.english"], variantKey];
        string[] unusedCaches = ["ui_shop-0f0f0f0f0f0f0f0f", "lua_gone-1234123412341234"];
        foreach (string name in usedCaches.Concat(unusedCaches))
        {
            Directory.CreateDirectory(Path.Combine(cache, name, "0123456789abcdef0123456789abcdef"));
        }
        if (!manifestReadable)
        {
            // With this line the current manifest cannot be parsed, so the names in use are
            // unknown.
            File.WriteAllText(Path.Combine(persistent, V2.ManifestName), "lua_game|not a hash|x\n");
        }
        // Taken after all the planting, so it holds the extra files and, in the unreadable case,
        // the damaged manifest.
        string[] before = UpdateRig.FilesIn(persistent);

        UpdateRig next = Own(_device.Launch(V1, server));
        // The checks below follow without stepping a frame, so the clean-up has to be over when
        // this returns.
        Assert.False(next.InitializeParams(V2));

        string[] folders = [.. Directory.GetDirectories(cache).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];
        if (!manifestReadable)
        {
            Assert.Equal(before, UpdateRig.FilesIn(persistent));
            Assert.Equal(usedCaches.Concat(unusedCaches).Order(StringComparer.Ordinal), folders);
            // The flag is still 1 here and 0 after a completed clean-up, so the work remains due.
            Assert.Equal(1, PreferenceStore.GetInt(PatchManager.DeleteUnusedFilesPrefsKey));
            return;
        }
        string[] used = [.. UpdateRig.Build(V2).Where(n => !n.StartsWith("ui_login", StringComparison.Ordinal)), V2.ManifestName, packageCopy];
        Assert.Equal([.. before.Except(unused).Order(StringComparer.Ordinal)], UpdateRig.FilesIn(persistent));
        // The comparison above only relates the folder to its earlier listing; this one proves
        // that the files V2 needs are really there.
        Assert.Subset(UpdateRig.FilesIn(persistent).ToHashSet(), used.ToHashSet());
        Assert.Equal(usedCaches.Order(StringComparer.Ordinal), folders);
        Assert.Equal(0, PreferenceStore.GetInt(PatchManager.DeleteUnusedFilesPrefsKey));
        // The logged count is 4, the planted files alone; the two deleted cache folders are not
        // part of it.
        Assert.Contains(next.H.Log, e => e.Contains(string.Format(CultureInfo.InvariantCulture, "Delete {0} unused files, cost ", unused.Length), StringComparison.Ordinal));
        Assert.Equal(UpdateRig.Build(V2), next.LoadedBuild());
    }
}
