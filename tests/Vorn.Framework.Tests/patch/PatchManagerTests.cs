/*
 * Checks which manifests the patch manager takes as current at start-up, and what it then answers
 * about bundle names, URLs, hashes and clean-up. Start-up reads the build info, the stored
 * preferences and the manifest files, so a test lays these down through PatchFixture before it
 * calls Start, which creates the manager and steps Initialize to its end. A later start-up is
 * Restart followed by Initialize on the same manager. Unreadable input shows up as error lines in
 * the log and in IsDeleteUnusedFilesBlocked, while the start-up routine itself must end without an
 * error. PreferenceStore is static, so stored keys are reached without going through the manager.
 */
using VornEngine.IO;
using VornEngine.Routines;
using VornEngine.Values;
using static VornFramework.Tests.PatchFixture;

namespace VornFramework.Tests;

public class PatchManagerTests
{
    /// <summary>
    /// The end of the log line for a package whose timestamp differs from the stored one; the
    /// trailing space belongs to the text because the tests match with EndsWith.
    /// </summary>
    private const string NewTimestampLine = "[Info][Vorn][PatchManager] Got new build timestamp. ";

    /// <summary>
    /// The updated main manifest's file name, which carries its sign; start-up finds the file
    /// through the stored sign, so both must agree.
    /// </summary>
    private static string NewManifestName => Signed(AssetBundleConst.AssetBundleFiles, NewSign);

    // Which main manifest is current follows from the stored state and the package. "package" and
    // "new" name the manifest that answers for the Lua bundles and for the ordinary bundle.
    [Theory]
    // The first start of a newly installed package.
    [InlineData(null, null, false, null, "package", "package", null, true)]
    // A new package discards the stored state even when its update is newer than the package.
    [InlineData("20240101-9", NewSign, true, 1, "package", "package", null, true)]
    // The stored sign is the package's.
    [InlineData(Timestamp, PackageSign, false, null, "package", "package", PackageSign, false)]
    // The stored sign's manifest is in the persistent folder.
    [InlineData(Timestamp, NewSign, true, 0, "new", "new", NewSign, false)]
    // The stored sign's manifest is missing: the key is forgotten.
    [InlineData(Timestamp, NewSign, false, 0, "package", "package", null, false)]
    // Only-update-Lua: the Lua bundles come from the update, every other bundle from the package.
    [InlineData(Timestamp, NewSign, true, 1, "new", "package", NewSign, false)]
    public void StoredStateAndPackageChooseTheCurrentManifest(string? storedTimestamp, string? storedSign,
        bool newManifestPresent, int? storedOnlyUpdateLua, string luaFrom, string ordinaryFrom, string? signAfter, bool newBuild)
    {
        using var f = new PatchFixture();
        // Must come before Start, because start-up compares the stored timestamp with the
        // package's. "20240101-9" differs from "20240501-1", so that row counts as a new build and
        // loses its stored sign although the manifest of that sign is present.
        Store(storedTimestamp, storedSign, storedOnlyUpdateLua);
        if (newManifestPresent)
        {
            f.WritePersistent(NewManifestName, NewManifestText);
        }

        PatchManager patch = f.Start();

        bool luaIsNew = luaFrom == "new";
        // lua_extra is listed in the new manifest alone, so its presence tells which manifest
        // answers for Lua bundles. ui_login is absent in both cases because it has no Lua prefix.
        Assert.Equal(luaIsNew ? ["lua_game", "lua_extra"] : ["lua_game"], patch.GetAllLuaFileNames());
        Assert.Equal(luaIsNew ? f.PersistentURL("lua_game-" + LuaGame2) : f.PackageURL("lua_game-" + LuaGame1),
            patch.GetFileLocalURL("lua_game"));
        // Checked apart from the Lua bundle, since with only-update-Lua set to 1 the two come from
        // different manifests: lua_game from the persistent folder, ui_login from the package.
        Assert.Equal(ordinaryFrom == "new" ? f.PersistentURL("ui_login-" + UiLogin2) : f.PackageURL("ui_login-" + UiLogin1),
            patch.GetFileLocalURL("ui_login"));
        Assert.Equal(luaIsNew, patch.IsFileExitsInManifest("lua_extra"));

        // Whatever was stored before, the package's timestamp is the stored one after start-up, so
        // the next start sees no new build.
        Assert.Equal(Timestamp, Stored(PatchManager.BuildTimestampPrefsKey));
        Assert.Equal(signAfter, Stored(PatchManager.ConfigSignPrefsKey));
        Assert.Equal(newBuild, f.Harness.Log.Any(e => e.EndsWith(NewTimestampLine, StringComparison.Ordinal)));
        if (newBuild)
        {
            // A new build also removes the only-update-Lua flag, which belonged to the discarded
            // update, and sets the key that asks for unused files to be deleted.
            Assert.False(PreferenceStore.HasKey(PatchManager.OnlyUpdateLuaPrefsKey));
            Assert.Equal(1, PreferenceStore.GetInt(PatchManager.DeleteUnusedFilesPrefsKey));
        }
        Assert.False(patch.IsDeleteUnusedFilesBlocked);
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData(true, "b1b1b1b1b1b1b1b1")]
    [InlineData(false, PackageRemoteSign)]
    public void StoredRemoteSignIsCurrentOnlyWhileItsManifestIsPresent(bool present, string expectedSign)
    {
        const string storedRemoteSign = "b1b1b1b1b1b1b1b1";
        const string remoteOther2 = "2222ffff2222ffff";
        using var f = new PatchFixture();
        // The stored timestamp equals the package's; otherwise the start would count as a new
        // build and this case would not be reached.
        Store(Timestamp, null, null);
        PreferenceStore.SetString(PatchManager.RemoteConfigSignPrefsKey, storedRemoteSign);
        if (present)
        {
            f.WritePersistent(Signed(AssetBundleConst.AssetBundleRemoteFiles, storedRemoteSign), Manifest(("remote_other", remoteOther2)));
        }

        PatchManager patch = f.Start();

        // Without its manifest the stored remote sign is forgotten, like the main sign in the same
        // situation.
        Assert.Equal(present ? expectedSign : null, Stored(PatchManager.RemoteConfigSignPrefsKey));
        // The folder is the persistent one in both cases; the sign in the file name shows which
        // remote manifest was used.
        Assert.Equal(f.PersistentURL("remote_other-" + (present ? remoteOther2 : RemoteOther1)), patch.GetFileLocalURL("remote_other"));
        // The current remote manifest replaces the package's and is not merged with it:
        // remote_spin_1 is missing from the stored one and becomes unknown.
        Assert.Equal(!present, patch.IsFileExitsInManifest("remote_spin_1"));
    }

    // The package's copy is taken only when the package holds the very version that the
    // responsible manifest names; remote bundles only when they are shipped in the package.
    [Theory]
    [InlineData("ui_login", UiLogin1, true)]
    [InlineData("remote_spin_1", RemoteSpin1, true)]
    [InlineData("remote_props_hat", RemoteProps1, true)]
    [InlineData("remote_other", RemoteOther1, false)]
    public void LocalURLPrefersThePackageCopyOfTheSameVersion(string name, string sign, bool fromPackage)
    {
        // The fixture writes manifests but no bundle files, so the expected URLs follow from names
        // and signs and not from a look at the disk. remote_other is listed in the package's
        // remote manifest and still resolves to the persistent folder.
        using var f = new PatchFixture();

        PatchManager patch = f.Start();

        string signedName = name + "-" + sign;
        Assert.Equal(fromPackage ? f.PackageURL(signedName) : f.PersistentURL(signedName), patch.GetFileLocalURL(name));
    }

    [Theory]
    [InlineData(AssetBundleConst.AssetBundleFiles, PackageSign, false, true)]
    [InlineData(AssetBundleConst.AssetBundleFiles, NewSign, false, false)]
    [InlineData(AssetBundleConst.AssetBundleFiles, NewSign, true, true)]
    [InlineData(AssetBundleConst.AssetBundleRemoteFiles, PackageRemoteSign, false, true)]
    [InlineData(AssetBundleConst.AssetBundleRemoteFiles, PackageSign, false, false)]
    public void ManifestFilesExistWhenTheBuildInfoOrThePersistentFolderHoldsTheirSign(string name, string sign, bool persistent, bool exists)
    {
        using var f = new PatchFixture();
        var entry = new AssetBundleFileInfo(name, sign, 1024);
        if (persistent)
        {
            // An empty file is enough, because the question is whether it exists and not what it
            // holds.
            f.WritePersistent(entry.signedFileName, "");
        }

        PatchManager patch = f.Start();

        // A sign counts for its own kind of manifest: the package's main sign given for the remote
        // manifest must not be found.
        Assert.Equal(exists, patch.IsFileExists(entry));
        // A manifest found in the persistent folder exists, but is not reported as part of the
        // package.
        Assert.Equal(exists && !persistent, patch.IsFileExitsInStreamingPath(entry));
    }

    [Fact]
    public void UnknownNamesAreLoggedAndGiveTheNameAndTheZeroHash()
    {
        using var f = new PatchFixture();
        PatchManager patch = f.Start();

        // An unknown name comes back unchanged instead of raising an error, so a caller can't tell
        // failure from the result's type; the log has the error.
        Assert.Equal("ui_logout", patch.GetFileLocalURL("ui_logout"));
        Assert.Equal(Hash128.Zero, patch.GetFileHash128("ui_logout"));
        Assert.Equal(Hash128.Parse(Hash(UiLogin1)), patch.GetFileHash128("ui_login"));

        Assert.Contains(f.Errors, e => e.EndsWith("[PatchManager] Get file localURL failed. FileName:ui_logout", StringComparison.Ordinal));
        Assert.Contains(f.Errors, e => e.EndsWith("[PatchManager] Get AssetBundle hash128 failed. FileName:ui_logout", StringComparison.Ordinal));
    }

    [Fact]
    public void AHashThatIsNotAWholeHash128GivesTheZeroHashAndAnError()
    {
        using var f = new PatchFixture();
        // The hash has 8 + 16 = 24 digits where a Hash128 takes 32. Its sign, characters 8 to 23,
        // is whole, so the manifest line is accepted and the fault appears when the hash is asked
        // for.
        f.WritePackage(Signed(AssetBundleConst.AssetBundleFiles, PackageSign), "ui_login|0123abcd" + UiLogin1 + "|100\n");

        PatchManager patch = f.Start();

        Assert.Equal(Hash128.Zero, patch.GetFileHash128("ui_login"));
        Assert.Contains(f.Errors, e => e.Contains("hash128 failed. FileName:ui_login", StringComparison.Ordinal)
            && e.Contains("0123abcd" + UiLogin1, StringComparison.Ordinal));
    }

    [Fact]
    public void CreationMakesThePersistentBundleAndTemporaryFolders()
    {
        using var f = new PatchFixture();

        // Creating the component is enough to make the folders; Initialize is not run here.
        f.Create();

        Assert.True(Directory.Exists(f.PersistentFolder));
        Assert.True(Directory.Exists(Path.Combine(f.Harness.PersistentPath, "AssetBundlesTemp")));
    }

    // A build info that cannot be read says nothing about the package: the stored update stays,
    // the current manifest is still read, and no clean-up may run on this state.
    [Theory]
    [InlineData(null, "Error:")]
    [InlineData(Timestamp + "|" + PackageSign, "are not both 16 hexadecimal digits")]
    [InlineData(Timestamp + "|" + PackageSign + "|" + PackageRemoteSign + "\n", "are not both 16 hexadecimal digits")]
    public void AnUnreadableBuildInfoKeepsTheStoredState(string? buildInfo, string reason)
    {
        using var f = new PatchFixture();
        string path = Path.Combine(f.PackageFolder, AssetBundleConst.AssetBundleBuildInfo);
        if (buildInfo is null)
        {
            File.Delete(path);
        }
        else
        {
            // The second row lacks the remote sign. The third ends in a line break, which becomes
            // part of the last sign and makes it 17 characters long.
            File.WriteAllText(path, buildInfo);
        }
        // This timestamp differs from the package's, so a readable build info would have discarded
        // the sign and the flag; keeping them shows that the failed read is not taken for a new
        // build.
        Store("20240101-9", NewSign, 1);
        f.WritePersistent(NewManifestName, NewManifestText);

        PatchManager patch = f.Start();

        Assert.Equal("20240101-9", Stored(PatchManager.BuildTimestampPrefsKey));
        Assert.Equal(NewSign, Stored(PatchManager.ConfigSignPrefsKey));
        Assert.Equal(1, PreferenceStore.GetInt(PatchManager.OnlyUpdateLuaPrefsKey));
        Assert.DoesNotContain(f.Harness.Log, e => e.EndsWith(NewTimestampLine, StringComparison.Ordinal));
        Assert.Equal(["lua_game", "lua_extra"], patch.GetAllLuaFileNames());
        Assert.True(patch.IsDeleteUnusedFilesBlocked);
        // The filter lets other errors be logged too, since without a build info the signs of the
        // package's manifests are unknown.
        string error = Assert.Single(f.Errors, e => e.Contains("Load build info failed.", StringComparison.Ordinal));
        Assert.Contains("URL:" + f.PackageURL(AssetBundleConst.AssetBundleBuildInfo), error);
        Assert.Contains(reason, error);
        // A log line begins with "Error: " and a space, so this pattern matches the later "Error:"
        // and demands a reason right after it.
        Assert.Matches(@"Error:\S", error);
    }

    // The block holds for the start-up that failed; a later one that reads everything lifts it.
    [Fact]
    public void AManifestThatCannotBeReadIsAnErrorThatBlocksTheCleanUpOfThatStartUp()
    {
        using var f = new PatchFixture();
        string name = Signed(AssetBundleConst.AssetBundleFiles, PackageSign);
        File.Delete(Path.Combine(f.PackageFolder, name));

        PatchManager patch = f.Start();

        Assert.True(patch.IsDeleteUnusedFilesBlocked);
        Assert.Contains(f.Errors, e => e.Contains("Load manifest failed. URL:" + f.PackageURL(name) + " Error:", StringComparison.Ordinal));
        // With the main manifest unread there are no Lua bundles, while the remote manifest is
        // read on its own and still answers.
        Assert.Empty(patch.GetAllLuaFileNames());
        Assert.True(patch.IsFileExitsInManifest("remote_other"));

        // The file is put back before the second start-up, which reads it again because the first
        // attempt gave nothing to keep.
        f.WritePackage(name, PackageManifestText);
        patch.Restart();
        f.Initialize(patch);

        Assert.False(patch.IsDeleteUnusedFilesBlocked);
        Assert.Equal(f.PackageURL("ui_login-" + UiLogin1), patch.GetFileLocalURL("ui_login"));
    }

    // A malformed line makes the whole read fail: the manifest read before stays in place rather
    // than a part of the new text, and the launch goes on.
    [Fact]
    public void AMalformedManifestOnRestartKeepsTheManifestReadBefore()
    {
        using var f = new PatchFixture();
        Store(Timestamp, NewSign, 0);
        f.WritePersistent(NewManifestName, NewManifestText);
        PatchManager patch = f.Start();
        f.WritePersistent(NewManifestName, "lua_game|" + Hash(LuaGame1) + "|100\nlua_extra|" + Hash(LuaExtra2) + "|many\n");

        patch.Restart();
        f.Initialize(patch);

        Assert.Equal(["lua_game", "lua_extra"], patch.GetAllLuaFileNames());
        Assert.Equal(f.PersistentURL("lua_game-" + LuaGame2), patch.GetFileLocalURL("lua_game"));
        Assert.True(patch.IsDeleteUnusedFilesBlocked);
        string error = Assert.Single(f.Errors);
        Assert.Contains("Load manifest failed. URL:" + f.PersistentURL(NewManifestName), error);
        Assert.Contains("line 2", error);
    }

    // The manifests are read together but taken one after the other, so their failures are
    // reported in that order whichever read finished first.
    [Fact]
    public void ManifestsThatFailAreReportedInTheOrderTheStartUpTakesThem()
    {
        using var f = new PatchFixture();
        Store(Timestamp, NewSign, 0);
        f.WritePersistent(NewManifestName, "lua_game|" + Hash(LuaGame2) + "|many\n");
        string remote = Signed(AssetBundleConst.AssetBundleRemoteFiles, PackageRemoteSign);
        File.Delete(Path.Combine(f.PackageFolder, remote));

        PatchManager patch = f.Start();

        // Assert.Collection wants exactly three errors and checks them by position. The main
        // manifest comes first, and the missing remote one is expected twice, as no other remote
        // sign is stored.
        Assert.Collection(f.Errors,
            e => Assert.Contains("Load manifest failed. URL:" + f.PersistentURL(NewManifestName), e),
            e => Assert.Contains("Load manifest failed. URL:" + f.PackageURL(remote), e),
            e => Assert.Contains("Load manifest failed. URL:" + f.PackageURL(remote), e));
        // This is the manager's first start-up, so there is no earlier manifest to fall back on
        // and the list is empty.
        Assert.Empty(patch.GetAllLuaFileNames());
        Assert.True(patch.IsDeleteUnusedFilesBlocked);
    }

    [Fact]
    public void ALineWithAPathForANameIsSkippedAndTheRestOfTheManifestRead()
    {
        using var f = new PatchFixture();
        Store(Timestamp, NewSign, 0);
        // The bad name stands between two good lines, so the test sees both that the line before
        // it is kept and that reading goes on after it.
        f.WritePersistent(NewManifestName, "lua_game|" + Hash(LuaGame2) + "|100\n../../lua_evil|" + Hash(LuaExtra2) + "|100\n"
            + "ui_login|" + Hash(UiLogin2) + "|100\n");

        PatchManager patch = f.Start();

        Assert.Equal(["lua_game"], patch.GetAllLuaFileNames());
        Assert.False(patch.IsFileExitsInManifest("../../lua_evil"));
        Assert.Equal(f.PersistentURL("ui_login-" + UiLogin2), patch.GetFileLocalURL("ui_login"));
        // A name with a path costs its own line and one error, unlike a malformed number, which
        // makes the whole read fail.
        string error = Assert.Single(f.Errors);
        Assert.Contains("Skipped line 2 of " + f.PersistentURL(NewManifestName), error);
        Assert.Contains("\"../../lua_evil\"", error);
    }

    // A sign becomes part of a file name; one that is not 16 hexadecimal digits could name a file
    // outside the bundle folders, which is never read.
    [Theory]
    [InlineData(true, "Load build info failed.")]
    [InlineData(false, "The stored sign")]
    public void ASignThatIsNotASignNeverNamesAFile(bool inBuildInfo, string error)
    {
        // As part of a file name this gives "AssetBundleFiles-x/../../evil.txt", which from inside
        // the AssetBundles folder leads to evil.txt one level above it.
        const string escaping = "x/../../evil";
        using var f = new PatchFixture();
        string evil = Manifest(("lua_evil", LuaExtra2));
        if (inBuildInfo)
        {
            f.WritePackage(AssetBundleConst.AssetBundleBuildInfo, $"{Timestamp}|{escaping}|{PackageRemoteSign}");
            // The folder is made so that the path would really resolve on systems that walk
            // through each part; without it the file could be missed for the wrong reason.
            Directory.CreateDirectory(Path.Combine(f.PackageFolder, "AssetBundleFiles-x"));
            File.WriteAllText(Path.Combine(f.Harness.PackagePath, "evil.txt"), evil);
        }
        else
        {
            // The timestamp matches the package, so the stored sign is looked at and not dropped
            // as the remains of an older build.
            Store(Timestamp, escaping, 0);
            Directory.CreateDirectory(Path.Combine(f.PersistentFolder, "AssetBundleFiles-x"));
            File.WriteAllText(Path.Combine(f.Harness.PersistentPath, "evil.txt"), evil);
        }

        PatchManager patch = f.Start();

        // The planted manifest lists lua_evil, so that name would appear here if the file had been
        // read.
        Assert.DoesNotContain("lua_evil", patch.GetAllLuaFileNames());
        Assert.Contains(f.Errors, e => e.Contains(error, StringComparison.Ordinal)
            && e.Contains("\"" + escaping + "\"", StringComparison.Ordinal));
        if (!inBuildInfo)
        {
            // A malformed stored sign is forgotten and the package's manifest takes over.
            Assert.Null(Stored(PatchManager.ConfigSignPrefsKey));
            Assert.Equal(["lua_game"], patch.GetAllLuaFileNames());
        }
    }

    // After an update the next start-up reads the new manifest; the build info and the package
    // manifests are kept from the first start-up, so their files are not needed again.
    [Fact]
    public void RestartReadsTheCurrentManifestAgainAndKeepsThePackageState()
    {
        using var f = new PatchFixture();
        PatchManager patch = f.Start();
        // These three steps leave the state of a finished update: the manifest in the persistent
        // folder, its sign, and the flag that limits the update to Lua bundles.
        f.WritePersistent(NewManifestName, NewManifestText);
        PreferenceStore.SetString(PatchManager.ConfigSignPrefsKey, NewSign);
        PreferenceStore.SetInt(PatchManager.OnlyUpdateLuaPrefsKey, 1);
        // With both files gone, a second read of them would log an error, which the check for no
        // errors would catch.
        File.Delete(Path.Combine(f.PackageFolder, AssetBundleConst.AssetBundleBuildInfo));
        File.Delete(Path.Combine(f.PackageFolder, Signed(AssetBundleConst.AssetBundleFiles, PackageSign)));

        patch.Restart();
        f.Initialize(patch);

        Assert.Equal(["lua_game", "lua_extra"], patch.GetAllLuaFileNames());
        // The flag sends ui_login to the package's manifest; its file was deleted, so the answer
        // comes from what the first start-up kept in memory.
        Assert.Equal(f.PackageURL("ui_login-" + UiLogin1), patch.GetFileLocalURL("ui_login"));
        Assert.Empty(f.Errors);
        Assert.False(patch.IsDeleteUnusedFilesBlocked);
    }

    [Fact]
    public void RestartStopsAStartUpInFlightAndKeepsTheManifests()
    {
        using var f = new PatchFixture();
        PatchManager patch = f.Start();
        // The changed content acts as a marker: if the interrupted start-up still took it over,
        // lua_extra would appear in the list.
        File.WriteAllText(Path.Combine(f.PackageFolder, Signed(AssetBundleConst.AssetBundleFiles, PackageSign)), NewManifestText);

        Routine running = patch.StartRoutine(patch.Initialize());
        patch.Restart();
        // Steps the engine on, so that a routine that had survived Restart would get the time to
        // finish and show its effect.
        f.Harness.Step(10);

        Assert.True(running.IsStopped);
        Assert.Equal(["lua_game"], patch.GetAllLuaFileNames());
    }

    [Theory]
    [InlineData(30f, 30f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 15f)]
    [InlineData(-3f, 15f)]
    [InlineData(float.NaN, 15f)]
    public void SetProgressTimeoutTakesOnlyAPositiveNumberOfSeconds(float seconds, float expected)
    {
        // No start-up runs in this test, so the package files are left out.
        using var f = new PatchFixture(writePackage: false);
        PatchManager patch = f.Create();

        patch.SetProgressTimeout(seconds);

        // 15 is the value a new manager has, and it must stay when the given number is refused.
        Assert.Equal(expected, patch.ProgressTimeout);
        // An error is expected just where the value was refused. NaN differs from everything, so
        // that row expects one too.
        Assert.Equal(expected != seconds, f.Errors.Any(e => e.Contains("SetProgressTimeout refused", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("http://cdn.example/game")]
    [InlineData("http://cdn.example/game/")]
    public void FullRootURLIsThePlatformFolderUnderTheRoot(string root)
    {
        using var f = new PatchFixture(writePackage: false);

        // A root with or without the closing slash must give the same URL, with one slash at the
        // join and one at the end.
        Assert.Equal("http://cdn.example/game/AssetBundles/Android/", PatchManager.GetFullRootURL(root));
    }

    [Theory]
    [InlineData("AssetBundleFiles.txt", true, false, false, false)]
    [InlineData("AssetBundleRemoteFiles.txt", true, false, false, false)]
    [InlineData("assetbundlefiles.txt", false, false, false, false)]
    [InlineData("remote_spin_1", false, true, false, false)]
    [InlineData("lua_game", false, false, true, false)]
    [InlineData("Lua_game", false, false, false, false)]
    [InlineData("variants_ui.english", false, false, false, true)]
    [InlineData("ui_lua_remote_", false, false, false, false)]
    public void FileClassesArePrefixTestsOnTheName(string name, bool config, bool remote, bool lua, bool variants)
    {
        // The rows show that case matters, as "Lua_game" is no Lua file, and that a prefix counts
        // at the start alone: "ui_lua_remote_" contains two of them and belongs to no class.
        Assert.Equal(config, PatchManager.IsConfigFile(name));
        Assert.Equal(remote, PatchManager.IsRemoteFile(name));
        Assert.Equal(lua, PatchManager.IsLuaFile(name));
        Assert.Equal(variants, PatchManager.IsVariantsFile(name));
    }
}
