using VornEngine.IO;

namespace VornFramework.Tests;

/// <summary>Main updates driven through the script face against a content server on 127.0.0.1.</summary>
public sealed class PatchUpdateTests : IDisposable
{
    private static readonly ContentVersion V1 = new(
        ("lua_game", "game 1"), ("ui_login", "login 1"), ("ui_shop", "shop 1"), ("remote_hero", "hero 1"));

    // lua_game and ui_shop change, ui_new is added, ui_login stays as it was.
    private static readonly ContentVersion V2 = new(
        ("lua_game", "game 2"), ("ui_login", "login 1"), ("ui_shop", "shop 2"), ("ui_new", "new 2"), ("remote_hero", "hero 1"));

    // Eight changed files: more than six transfers, so some wait for a free one.
    private static readonly ContentVersion Wide1 = new([.. Enumerable.Range(0, 8).Select(i => ($"ui_part{i}", $"part {i} v1"))]);
    private static readonly ContentVersion Wide2 = new([.. Enumerable.Range(0, 8).Select(i => ($"ui_part{i}", $"part {i} v2"))]);

    private readonly Device _device = new();

    public void Dispose() => _device.Dispose();

    private T Own<T>(T item) where T : IDisposable => _device.Own(item);

    private UpdateRig Launch(ContentVersion package, ContentServer? server = null) => Own(_device.Launch(package, server));

    private ContentServer Serve(ContentVersion version) => Own(new ContentServer().Publish(version));

    [Fact]
    public void AnUpdateFetchesOnlyChangedFilesAndTheNextLaunchRunsOnTheNewBuild()
    {
        ContentServer server = Serve(V2);
        UpdateRig first = Launch(V1, server);

        Assert.True(first.InitializeParams(V2));
        (bool ok, double bytes) = first.LoadPatchManifest();
        Assert.True(ok);
        ulong changed = V2.Entries["lua_game"].size + V2.Entries["ui_shop"].size + V2.Entries["ui_new"].size;
        Assert.Equal(changed, bytes);
        Assert.True(first.UpdatePatch());

        Assert.Equal([.. new[] { V2.ManifestName, V2["lua_game"], V2["ui_shop"], V2["ui_new"] }.Order(StringComparer.Ordinal)], server.Requested);
        List<(double Progress, double Loaded, double Total)> progress = first.Progress();
        Assert.Equal((1.0, changed, changed), progress[^1]);
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.First.Loaded < p.Second.Loaded));
        Assert.Equal(V2.ConfigSign, PreferenceStore.GetString(PatchManager.ConfigSignPrefsKey));
        Assert.Empty(UpdateRig.FilesIn(first.TempFolder));
        Assert.Empty(first.Errors);
        first.Dispose();

        UpdateRig second = Launch(V1, server);
        Assert.Equal(UpdateRig.Build(V2), second.LoadedBuild());
        Assert.StartsWith(second.H.PackagePath, second.Patch.GetFileLocalURL("ui_login"), StringComparison.Ordinal);
        Assert.False(second.InitializeParams(V2));
        Assert.Equal(4, server.Requests.Values.Sum());
    }

    // Each fault of the server ends in the failure report with nothing of the new build in use;
    // what arrived intact waits in the temporary folder, and the next attempt fetches only the rest.
    [Theory]
    [InlineData(Fault.NotFound, "HTTP/1.1 404")]
    [InlineData(Fault.ServerError, "HTTP/1.1 500")]
    [InlineData(Fault.Stall, "Error:Timeout")]
    [InlineData(Fault.Truncated, "Error:")]
    [InlineData(Fault.WrongHash, "the MD5 of the body is")]
    [InlineData(Fault.Longer, "Error:")]
    [InlineData(Fault.Hold, "Error:")]
    public void AServerFaultFailsTheUpdateAndALaterAttemptCompletesIt(Fault fault, string reason)
    {
        ContentServer server = Serve(Wide2);
        string faulty = Wide2["ui_part2"];
        server.Faults[faulty] = fault;
        UpdateRig rig = Launch(Wide1, server);
        rig.InitializeParams(Wide2);
        Assert.True(rig.LoadPatchManifest().Ok);
        if (fault == Fault.Stall)
        {
            // Sixty frames without a byte, and frames slow enough that the sound transfers never pause that long.
            rig.Lua("VornFramework.PatchManager.Instance:SetProgressTimeout(1)");
            rig.FrameSleepMs = 10;
        }

        rig.StartUpdate();
        if (fault == Fault.Hold)
        {
            // The server goes away while the batch runs.
            rig.H.StepUntil(() => server.Requests.ContainsKey(faulty) && UpdateRig.FilesIn(rig.TempFolder).Length > 0, sleepMs: 1);
            server.Dispose();
        }
        rig.StepUntil("updateDone ~= nil");

        Assert.False(rig.UpdateResult);
        // Another file may have failed the batch first; the faulty one still reports its own end.
        rig.H.StepUntil(() => rig.H.Log.Any(e => e.Contains("Download file[ui_part2] failed. ", StringComparison.Ordinal)), sleepMs: 1);
        Assert.Contains(rig.H.Log, e => e.Contains("Download file[ui_part2] failed. ", StringComparison.Ordinal) && e.Contains(reason, StringComparison.Ordinal));
        AssertNothingInstalled(rig, Wide2);
        // Transfers of the failed batch that were running go on and save what they bring.
        rig.H.StepUntil(() => rig.Patch.LoadingFileCount == 0, sleepMs: 1);
        string[] kept = UpdateRig.FilesIn(rig.TempFolder);
        Assert.DoesNotContain(faulty, kept);
        foreach (string name in kept)
        {
            AssetBundleFileInfo entry = name == Wide2.ManifestName
                ? new AssetBundleFileInfo(PatchManager.ConfigFileName, Wide2.ConfigSign, 1024)
                : Wide2.Entries[AssetBundleFileInfo.GetUnsignedFileName(name)];
            Assert.Null(PatchManager.Verify(entry, File.ReadAllBytes(Path.Combine(rig.TempFolder, name))));
        }
        rig.Dispose();

        ContentServer healthy = Serve(Wide2);
        UpdateRig retry = Launch(Wide1, healthy);
        Assert.Equal(UpdateRig.Build(Wide1), retry.LoadedBuild());
        Assert.True(retry.Update(Wide2));
        Assert.All(kept, name => Assert.False(healthy.Requests.ContainsKey(name)));
        retry.Dispose();
        Assert.Equal(UpdateRig.Build(Wide2), Launch(Wide1).LoadedBuild());
    }

    public enum Interruption
    {
        DuringATransfer,
        BetweenTransfers,
        AfterSomeMoves,
        BeforeTheSignsAreStored,
    }

    // The launch ends at each point of an update; the next launch runs on the old build, whole,
    // and its update completes, after which the launch after it runs on the new build, whole.
    [Theory]
    [InlineData(Interruption.DuringATransfer)]
    [InlineData(Interruption.BetweenTransfers)]
    [InlineData(Interruption.AfterSomeMoves)]
    [InlineData(Interruption.BeforeTheSignsAreStored)]
    public void AnUpdateEndedAtAnyPointLeavesTheOldBuildAndCompletesNextTime(Interruption point)
    {
        ContentServer server = Serve(Wide2);
        UpdateRig rig = Launch(Wide1, server);
        string? obstacle = point switch
        {
            // A folder where a file must go makes that move fail, as an ended process would leave it.
            Interruption.AfterSomeMoves => Path.Combine(rig.PersistentFolder, Wide2["ui_part4"]),
            Interruption.BeforeTheSignsAreStored => Path.Combine(rig.PersistentFolder, Wide2.ManifestName),
            _ => null,
        };
        if (obstacle is not null)
        {
            Directory.CreateDirectory(Path.Combine(obstacle, "occupied"));
        }
        if (point == Interruption.DuringATransfer)
        {
            server.Faults[Wide2["ui_part1"]] = Fault.Stall;
        }
        if (point == Interruption.BetweenTransfers)
        {
            server.Faults[Wide2["ui_part6"]] = Fault.Hold;
            server.Faults[Wide2["ui_part7"]] = Fault.Hold;
        }
        rig.InitializeParams(Wide2);
        Assert.True(rig.LoadPatchManifest().Ok);
        rig.StartUpdate();
        switch (point)
        {
            case Interruption.DuringATransfer:
                rig.H.StepUntil(() => UpdateRig.FilesIn(rig.TempFolder).Length == 8, sleepMs: 1);
                break;
            case Interruption.BetweenTransfers:
                rig.H.StepUntil(() => UpdateRig.FilesIn(rig.TempFolder).Length == 7, sleepMs: 1);
                break;
            default:
                rig.StepUntil("updateDone ~= nil");
                Assert.False(rig.UpdateResult);
                break;
        }
        AssertNothingInstalled(rig, Wide2);
        rig.Dispose();
        if (obstacle is not null)
        {
            Directory.Delete(obstacle, recursive: true);
        }

        UpdateRig next = Launch(Wide1, server);
        Assert.Equal(UpdateRig.Build(Wide1), next.LoadedBuild());
        server.Faults.Clear();
        Assert.True(next.Update(Wide2));
        next.Dispose();
        Assert.Equal(UpdateRig.Build(Wide2), Launch(Wide1).LoadedBuild());
    }

    [Fact]
    public void SixTransfersRunAtOnceAndNothingIsMovedBeforeTheWholeBatchHasArrived()
    {
        ContentServer server = Serve(Wide2);
        foreach (string name in Wide2.Entries.Values.Select(e => e.signedFileName))
        {
            server.Faults[name] = Fault.Hold;
        }
        UpdateRig rig = Launch(Wide1, server);
        rig.InitializeParams(Wide2);
        Assert.True(rig.LoadPatchManifest().Ok);

        rig.StartUpdate();
        rig.H.StepUntil(() => server.Requests.Count == 7, sleepMs: 1);
        rig.H.Step(20);

        Assert.Equal(7, server.Requests.Count);
        Assert.Equal(PatchManager.MaxLoadingFileCount, rig.Patch.LoadingFileCount);
        server.Release();
        // Moves start only once all have arrived: whenever one file of the batch is in place, every
        // other one is either in place too or complete in the temporary folder. The moves run on a
        // worker, so the temporary folder is listed first: a file that leaves it after that is in
        // place by the time the persistent folder is listed. The manifests are not of the batch:
        // they take their places after it, once every file of the batch is in place.
        HashSet<string> batch = [.. Wide2.Entries.Values.Select(e => e.signedFileName)];
        rig.H.StepUntil(() =>
        {
            int staged = UpdateRig.FilesIn(rig.TempFolder).Count(batch.Contains);
            int moved = UpdateRig.FilesIn(rig.PersistentFolder).Count(batch.Contains);
            Assert.True(moved == 0 || moved + staged >= batch.Count, $"{moved} files in place, {staged} staged");
            return rig.UpdateResult is not null;
        }, sleepMs: 1);
        Assert.True(rig.UpdateResult);
        Assert.Equal(9, server.Requests.Values.Sum());
    }

    // A file an earlier attempt left in the temporary folder is used only when its bytes are the
    // entry's; any other is deleted and fetched again.
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void AFileLeftInTheTemporaryFolderIsCheckedBeforeItIsUsed(bool damaged, int fetches)
    {
        ContentServer server = Serve(V2);
        UpdateRig rig = Launch(V1, server);
        byte[] left = [.. V2.Files[V2["ui_shop"]]];
        if (damaged)
        {
            left[10] ^= 0x20;
        }
        File.WriteAllBytes(Path.Combine(rig.TempFolder, V2["ui_shop"]), left);

        Assert.True(rig.Update(V2));

        Assert.Equal(fetches, server.Requests.GetValueOrDefault(V2["ui_shop"]));
        Assert.Equal(V2.Files[V2["ui_shop"]], File.ReadAllBytes(Path.Combine(rig.PersistentFolder, V2["ui_shop"])));
        Assert.Equal(damaged, rig.H.Log.Any(e => e.Contains("failed its check", StringComparison.Ordinal)));
    }

    [Fact]
    public void AManifestWhoseBytesDoNotCarryItsSignIsNoTarget()
    {
        ContentServer server = Serve(V2);
        string forged = new AssetBundleFileInfo(PatchManager.ConfigFileName, "0123456789abcdef", 1024).signedFileName;
        UpdateRig rig = Launch(V1, server);
        ServeAs(server, forged, V2.ManifestBytes);

        Assert.True(rig.InitializeParams("0123456789abcdef", V2.RemoteConfigSign));
        Assert.Equal((false, 0.0), rig.LoadPatchManifest());

        Assert.False(rig.UpdatePatch());
        Assert.Empty(UpdateRig.FilesIn(rig.TempFolder));
        Assert.Contains(rig.H.Log, e => e.Contains("carries the sign", StringComparison.Ordinal));
        Assert.Null(PatchFixture.Stored(PatchManager.ConfigSignPrefsKey));
    }

    // The server's sign equal to the package's makes the package's manifest the target: nothing
    // to fetch, and the package's sign is stored as installed.
    [Fact]
    public void TheServerNamingThePackagesBuildCompletesAtOnceWithoutATransfer()
    {
        ContentServer server = Serve(V2);
        UpdateRig rig = Launch(V1, server);

        Assert.False(rig.InitializeParams(V1));
        Assert.False(rig.InitializeParams(V1, onlyUpdateLua: true));
        Assert.Equal((true, 0.0), rig.LoadPatchManifest());
        Assert.True(rig.UpdatePatch());

        Assert.Empty(server.Requests);
        Assert.Equal(V1.ConfigSign, PreferenceStore.GetString(PatchManager.ConfigSignPrefsKey));
    }

    [Theory]
    [InlineData("x/../../evil00000", "")]
    [InlineData("0123456789ABCDEG", "")]
    [InlineData("", "short")]
    public void SignsThatAreNotSignsAreRefusedAndChangeNothing(string configSign, string remoteSign)
    {
        UpdateRig rig = Launch(V1);
        File.WriteAllText(Path.Combine(rig.TempFolder, "left-over"), "kept");

        Assert.False(rig.InitializeParams(configSign, remoteSign));

        Assert.Contains(rig.Errors, e => e.Contains("InitializeParams refused the signs", StringComparison.Ordinal));
        Assert.Equal(["left-over"], UpdateRig.FilesIn(rig.TempFolder));
        Assert.Equal((false, 0.0), rig.LoadPatchManifest());
    }

    [Fact]
    public void UpdatePatchWithoutAPreparedBatchFailsAtOnce()
    {
        UpdateRig rig = Launch(V1);

        rig.StartUpdate();

        Assert.False(rig.UpdateResult);
    }

    private static void ServeAs(ContentServer server, string name, byte[] bytes) => server.PublishFile(name, bytes);

    private static void AssertNothingInstalled(UpdateRig rig, ContentVersion newer)
    {
        Assert.Null(PatchFixture.Stored(PatchManager.ConfigSignPrefsKey));
        Assert.DoesNotContain(newer.ManifestName, UpdateRig.FilesIn(rig.PersistentFolder));
    }
}
