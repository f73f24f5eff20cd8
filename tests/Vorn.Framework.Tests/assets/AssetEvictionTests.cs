/*
 * Pins down when the asset manager lets go of released assets: by age, by cache count, on request,
 * and not while a request still waits in the load queue. The tests load through an AssetRig,
 * release with Unload and let engine time pass, then look at which bundles are loaded and which
 * assets are alive. Several requests can hold one bundle, so a reference given back wrongly shows
 * as an asset dying while another group still uses it.
 */
using VornEngine.Content;
using VornEngine.SceneGraph;
using VornEngine.Values;
using VornFramework.Tests.Infrastructure;

namespace VornFramework.Tests;

public class AssetEvictionTests
{
    /// <summary>One bundle per letter (x_a holds X/A/Item …), so each eviction shows as one bundle unloading.</summary>
    private static AssetPackage Letters(params string[] letters)
    {
        var package = new AssetPackage();
        foreach (string letter in letters)
        {
            package.Templates("x_" + letter, ["Item"]);
        }
        return package;
    }

    /// <summary>
    /// Letter "a" gives "X/A/Item", the path of the template Item in bundle x_a.
    /// </summary>
    private static string PathOf(string letter) => $"X/{letter.ToUpperInvariant()}/Item";

    private static bool IsLoaded(string letter) => AssetBundle.GetLoaded("x_" + letter) is not null;

    [Fact]
    public void AnUnloadedAssetStaysCachedAndIsServedAgainWithoutLoadingUntilItIsOlderThanTheCacheTime()
    {
        using var rig = new AssetRig(Letters("a"));
        EngineObject? asset = rig.LoadNow(out AssetGroupRequest group, PathOf("a"))[0];
        AssetBundle bundle = AssetBundle.GetLoaded("x_a")!;
        group.Unload();
        // Nine seconds lie within the cache time and the twelve reached further down lie beyond
        // it; the checks depend on the limit falling between the two.
        rig.PassSeconds(9);

        var (again, probe) = rig.Load(PathOf("a"));
        rig.H.Step(2);
        Assert.Same(asset, Assert.Single(probe.Assets));
        Assert.Same(bundle, AssetBundle.GetLoaded("x_a"));

        again.Unload();
        // Age counts from the latest release: more than 18 s have passed since the first one, yet
        // the asset must still be alive.
        rig.PassSeconds(9);
        Assert.True(EngineObject.IsAlive(asset));
        rig.PassSeconds(3);
        Assert.False(EngineObject.IsAlive(asset));
        Assert.True(bundle.IsDestroyed);
    }

    [Fact]
    public void BeyondTheCacheCountTheOldestGoesAtOnceOnePerPassAndTheRestWaitForTheirAge()
    {
        using var rig = new AssetRig(Letters("a", "b", "c", "d"));
        var groups = new Dictionary<string, AssetGroupRequest>();
        foreach (string letter in new[] { "a", "b", "c", "d" })
        {
            rig.LoadNow(out AssetGroupRequest group, PathOf(letter));
            groups[letter] = group;
        }
        // Three requests will be released against a count of 1, so two are surplus. The first pass
        // takes b, the second takes a, and then c alone fits the count and stays until it is too
        // old.
        rig.Manager.SetMaxCacheCount(1);
        // b is released first, then a and c in the same frame (a first), d stays in use.
        groups["b"].Unload();
        // This frame gives b an earlier release time than a and c.
        rig.H.Step();
        groups["a"].Unload();
        groups["c"].Unload();

        rig.PassSeconds(1);
        Assert.Equal([true, false, true, true], new[] { "a", "b", "c", "d" }.Select(IsLoaded));
        rig.PassSeconds(1);
        Assert.Equal([false, false, true, true], new[] { "a", "b", "c", "d" }.Select(IsLoaded));
        // Nine seconds after its release c is still cached; three more take it past the limit. The
        // group of d is not released, so d stays throughout.
        rig.PassSeconds(7);
        Assert.True(IsLoaded("c"));
        rig.PassSeconds(3);
        Assert.Equal([false, false, false, true], new[] { "a", "b", "c", "d" }.Select(IsLoaded));
    }

    public static TheoryData<string, string[]> QueuePlaces => new()
    {
        // where the released request waits, the bundles left once everything has been released
        { "head of the queue", ["assetbundles"] },
        { "behind the head", ["assetbundles", "ui_slow"] },
    };

    /// <summary>
    /// A request released while it still waits to load holds no bundle yet: evicting it would give
    /// back a reference of its bundle that another request holds. It stays until it has loaded,
    /// and then goes by the usual rules, giving back exactly the reference it took.
    /// </summary>
    [Theory]
    [MemberData(nameof(QueuePlaces))]
    public void ARequestStillInTheLoadQueueIsNeverEvicted(string place, string[] finallyLoaded)
    {
        var package = new AssetPackage()
            .Templates("ui_shared", ["Held", "Waiting"])
            .Templates("ui_slow", ["Slow"])
            .Templates("ui_own", ["Waiting"]);
        using var rig = new AssetRig(package);
        EngineObject? held = rig.LoadNow(out AssetGroupRequest heldGroup, "UI/Shared/Held")[0];
        bool behind = place == "behind the head";
        if (behind)
        {
            // The slow request goes in first, so the one released below waits behind it and not at
            // the head.
            rig.Load("UI/Slow/Slow");
        }
        var (waiting, _) = rig.Load(behind ? "UI/Shared/Waiting" : "UI/Own/Waiting");
        // Released before it has loaded, so at this point it has no bundle reference to give back.
        waiting.Unload();

        // One frame of eleven seconds: the eviction pass runs while the request still waits.
        rig.H.Step(1, 11f);
        rig.H.StepUntil(() => rig.Manager.QueuedRequestCount == 0, sleepMs: 2);
        Assert.True(EngineObject.IsAlive(held));
        Assert.NotNull(AssetBundle.GetLoaded("ui_shared"));

        // The waiting request has loaded by now and is past its age, so these passes may evict it.
        // In the "behind the head" case it shares ui_shared with the held asset, which must
        // survive.
        rig.PassSeconds(2);
        Assert.True(EngineObject.IsAlive(held));
        Assert.NotNull(AssetBundle.GetLoaded("ui_shared"));
        Assert.Null(AssetBundle.GetLoaded("ui_own"));

        heldGroup.Unload();
        rig.PassSeconds(12);
        // The slow request is not released, which is why ui_slow remains in the case that loads
        // it.
        Assert.Equal(finallyLoaded, AssetRig.LoadedBundles);
        Assert.False(EngineObject.IsAlive(held));
    }

    [Fact]
    public void UnloadingTheCacheEvictsEveryReleasedRequestButThoseStillInTheQueue()
    {
        var package = new AssetPackage()
            .Templates("ui_shared", ["Held", "Waiting"])
            .Templates("ui_slow", ["Slow"])
            .Templates("ui_cached", ["Cached"]);
        using var rig = new AssetRig(package);
        EngineObject? held = rig.LoadNow(out AssetGroupRequest heldGroup, "UI/Shared/Held")[0];
        rig.LoadNow(out AssetGroupRequest cached, "UI/Cached/Cached");
        cached.Unload();
        var (_, slow) = rig.Load("UI/Slow/Slow");
        var (waiting, _) = rig.Load("UI/Shared/Waiting");
        waiting.Unload();

        // This call ignores age: the cached request goes although it was released a moment ago,
        // while the waiting one is passed over because it is still queued.
        rig.Manager.UnloadCachedUnusedAssets();
        Assert.Null(AssetBundle.GetLoaded("ui_cached"));
        Assert.True(EngineObject.IsAlive(held));

        rig.Settle(slow);
        rig.H.StepUntil(() => rig.Manager.QueuedRequestCount == 0, sleepMs: 2);
        rig.Manager.UnloadCachedUnusedAssets();
        // The first call evicts the request that has now loaded. The repeat must find nothing more
        // to give back, or the reference of the held asset would go too.
        rig.Manager.UnloadCachedUnusedAssets();
        Assert.True(EngineObject.IsAlive(held));
        Assert.NotNull(AssetBundle.GetLoaded("ui_shared"));

        // The waiting request gave back exactly the reference it took: the last user takes the bundle with it.
        heldGroup.Unload();
        rig.Manager.UnloadCachedUnusedAssets();
        Assert.False(EngineObject.IsAlive(held));
        Assert.Equal(["assetbundles", "ui_slow"], AssetRig.LoadedBundles);
    }

    [Fact]
    public void TheEngineWideSweepRunsAtMostOncePerIntervalUnlessForced()
    {
        using var rig = new AssetRig(Letters("a"));
        // The count may already include sweeps from earlier tests, so the checks compare against
        // this starting value.
        int before = AssetSweep.SweepCount;
        rig.Manager.ForceUnloadUnusedAssets();
        Assert.Equal(before + 1, AssetSweep.SweepCount);
        // Refused, because the forced sweep has just started a new interval.
        rig.Manager.TryUnloadUnusedAssets();
        Assert.Equal(before + 1, AssetSweep.SweepCount);

        // After 121 s the interval is over: the first try sweeps and the second, in the same
        // frame, is refused.
        rig.H.Step(1, 121f);
        rig.Manager.TryUnloadUnusedAssets();
        rig.Manager.TryUnloadUnusedAssets();
        Assert.Equal(before + 2, AssetSweep.SweepCount);

        rig.Manager.SetUnloadUnusedAssetsInterval(5f);
        rig.LoadNow(out AssetGroupRequest group, PathOf("a"));
        group.Unload();
        // No sweep is asked for here. The released asset passes its cache time within these 12 s,
        // and exactly one sweep must follow without a call from the test.
        rig.PassSeconds(12);
        Assert.Equal(before + 3, AssetSweep.SweepCount);
    }

    [Fact]
    public void AnEvictedFailedRequestGivesBackNothingOfABundleThatLoadedLater()
    {
        byte[] bytes = AssetPackage.TemplateBundle("ui_login", "LoginView", "LoginButton");
        using var rig = new AssetRig(new AssetPackage().Bundle("ui_login", bytes).WithoutFile("ui_login"));
        // The bundle is listed but its file is absent, so this load fails and the request takes no
        // bundle reference.
        rig.LoadNow(out AssetGroupRequest failed, "UI/Login/LoginView");
        // The stored name contains part of the content hash, so the late file must have the same
        // bytes and signed name as the manifest entry.
        File.WriteAllBytes(Path.Combine(rig.H.PackagePath, AssetPackage.AssetBundlesFolder, AssetPackage.SignedName("ui_login", Hash128.ComputeMD5(bytes).ToString())), bytes);
        EngineObject? button = rig.LoadNow("UI/Login/LoginButton")[0];

        // With a count of 0 the released request is surplus at the next pass and need not wait for
        // its age.
        rig.Manager.SetMaxCacheCount(0);
        failed.Unload();
        rig.PassSeconds(2);
        rig.Manager.UnloadCachedUnusedAssets();

        // The button's request holds the bundle's only reference. Had the failed request given one
        // back, the bundle would have unloaded and taken the button with it.
        Assert.True(EngineObject.IsAlive(button));
        Assert.NotNull(AssetBundle.GetLoaded("ui_login"));
    }
}
