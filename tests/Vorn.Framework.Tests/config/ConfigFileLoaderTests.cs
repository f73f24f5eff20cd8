/*
 * Runs the config loader against a fixture that stands in for the server, the package and the
 * device's persistent folder. A test publishes or serves files, passes the manifest name and table
 * names through Params, then calls LoadManifest and LoadAll in that order, since the manifest
 * decides which tables are fetched and under which file names. Results come back as event strings
 * such as "manifest:true:Hero", "all:Item:" with the bytes in hex, and "all:done:true". Tests
 * compare these with the requests made, the files kept and the errors logged. Hold and Release
 * keep a transfer open where the timing matters.
 */
using static VornFramework.Tests.ConfigFixture;

namespace VornFramework.Tests;

public class ConfigFileLoaderTests
{
    // Bytes that are no valid UTF-8 and hold a NUL: a script must get them exactly, not decoded text.
    private static readonly Table Item = TableOf("Item", [0x00, 0xff, 0xfe, 0x41, 0x0a, 0xc3]);
    private static readonly Table Hero = TableOf("Hero", Utf8("{\"hp\":10}"));
    /// <summary>
    /// Left out of most manifests here, so it can be loaded by a single-table update beside a full
    /// load.
    /// </summary>
    private static readonly Table Shop = TableOf("Shop", Utf8("shop v1"));

    [Fact]
    public void AFirstRunDownloadsEveryTableAndTheNextRunReadsThemFromTheDevice()
    {
        using var f = new ConfigFixture();
        string manifest = f.Publish(Item, Hero);
        f.Params(manifest, "Item", "Hero");

        Assert.Equal("manifest:true:Item,Hero", f.LoadManifest());
        string[] first = f.LoadAll("first");

        // The end event has to come last, while the tables before it may arrive in any order and
        // are sorted before they are compared.
        Assert.Equal(["first:done:true"], first[^1..]);
        Assert.Equal([$"first:Hero:{Hex(Hero.Bytes)}", $"first:Item:{Hex(Item.Bytes)}"], first[..^1].Order(StringComparer.Ordinal));
        // The manifest is kept beside the tables, which lets the next run do without a single
        // request.
        Assert.Equal(Sorted(Hero.FileName, Item.FileName, manifest), f.PersistentFiles());
        Assert.Equal(Item.Bytes, File.ReadAllBytes(Path.Combine(f.PersistentFolder, Item.FileName)));

        int requests = f.Requests.Count;
        // The list after "true:" names the tables still to be fetched, so it is empty once they
        // are on the device.
        Assert.Equal("manifest:true:", f.LoadManifest());
        string[] second = f.LoadAll("second");

        Assert.Equal(requests, f.Requests.Count);
        // Once the label is swapped, the second run must deliver the same tables and bytes as the
        // first.
        Assert.Equal(first.Select(e => e.Replace("first:", "second:")).Order(StringComparer.Ordinal), second.Order(StringComparer.Ordinal));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void AChangedTableIsTheOnlyFileFetchedAndTheOldVersionsAreDeleted()
    {
        using var f = new ConfigFixture();
        string first = f.Publish(Item, Hero);
        f.Params(first, "Item", "Hero");
        f.LoadManifest();
        f.LoadAll("v1");
        Table hero2 = TableOf("Hero", Utf8("{\"hp\":20}"));
        string second = f.Publish(Item, hero2);
        // Requests accumulate over the fixture's life, so the count is taken here to look only at
        // those of the second version.
        int before = f.Requests.Count;

        f.Params(second, "Item", "Hero");
        Assert.Equal("manifest:true:Hero", f.LoadManifest());
        string[] events = f.LoadAll("v2");

        Assert.Equal([second, hero2.FileName], f.Requests.Skip(before));
        Assert.Contains($"v2:Hero:{Hex(hero2.Bytes)}", events);
        Assert.Contains($"v2:Item:{Hex(Item.Bytes)}", events);
        // Both the old Hero file and the old manifest must be gone; Item stays because its name
        // did not change.
        Assert.Equal(Sorted(hero2.FileName, Item.FileName, second), f.PersistentFiles());
    }

    [Fact]
    public void ThePackageHoldsItsOwnVersionsWhichAreReadFromItAndNeverCopied()
    {
        byte[] packageManifest = ManifestBytes([Item, Hero]);
        // The name is derived from the bytes, so the contents must be final before it is computed.
        string manifestName = ManifestName(packageManifest);
        Table hero2 = TableOf("Hero", Utf8("{\"hp\":30}"));
        // The callback fills the package while the fixture is being built, so the files are there
        // before the loader is used.
        using var f = new ConfigFixture(p =>
        {
            p.WritePackage(Item.FileName, Item.Bytes);
            p.WritePackage(Hero.FileName, Hero.Bytes);
            p.WritePackage(manifestName, packageManifest);
            // The package's fixed-name manifest has one more entry, config_md5, which names the
            // signed manifest the package corresponds to.
            p.WritePackage("ConfigManifest.txt", ManifestBytes([Item, Hero], ("config_md5", manifestName)));
        });
        string current = f.Publish(Item, hero2);
        // Listed by no manifest, so the first full load has to delete it.
        f.WritePersistent("Stale-0123456789abcdef.bytes", Utf8("left from an old version"));

        // The package's current manifest: nothing is fetched.
        f.Params(manifestName, "Item", "Hero");
        Assert.Equal("manifest:true:", f.LoadManifest());
        Assert.Contains($"all:Hero:{Hex(Hero.Bytes)}", f.LoadAll());
        Assert.Empty(f.Requests);
        // Empty for two reasons: the stale file was removed, and nothing was copied out of the
        // package.
        Assert.Empty(f.PersistentFiles());

        // A newer manifest: only the changed table comes from the server.
        f.Params(current, "Item", "Hero");
        Assert.Equal("manifest:true:Hero", f.LoadManifest());
        string[] events = f.LoadAll();

        Assert.Equal([current, hero2.FileName], f.Requests);
        Assert.Contains($"all:Item:{Hex(Item.Bytes)}", events);
        // Item is still read from the package, so only the new manifest and the changed table
        // reach the device.
        Assert.Equal(Sorted(current, hero2.FileName), f.PersistentFiles());
        Assert.Empty(f.Errors);
    }

    // The launch must go on whatever the package's manifest holds; without it every table is fetched.
    [Theory]
    [InlineData("{\"Item.bytes\":")]
    [InlineData("[]")]
    [InlineData("{\"Item.bytes\":\"Item-0123456789abcdef\\ud800.bytes\"}")]
    [InlineData("{\"\\udc00.bytes\":\"Item-0123456789abcdef.bytes\"}")]
    public void AMalformedPackageManifestIsLoggedAndTheTablesComeFromTheServer(string text)
    {
        using var f = new ConfigFixture(p =>
        {
            // The package does hold the right table, yet it is requested from the server below,
            // because without a readable manifest the loader does not know it is there.
            p.WritePackage(Item.FileName, Item.Bytes);
            p.WritePackage("ConfigManifest.txt", Utf8(text));
        });
        string manifest = f.Publish(Item);
        f.Params(manifest, "Item");

        Assert.Equal("manifest:true:Item", f.LoadManifest());
        // A bad package manifest costs extra downloads but does not make the run fail.
        Assert.Equal([$"all:Item:{Hex(Item.Bytes)}", "all:done:true"], f.LoadAll());

        Assert.Equal([manifest, Item.FileName], f.Requests);
        Assert.Contains(f.Errors, e => e.Contains("The config manifest ") && e.Contains("ConfigManifest.txt is malformed"));
    }

    // A manifest whose bytes carry the sign of its name, so only reading it can tell it is not one.
    [Theory]
    [InlineData("{\"Item.bytes\":")]
    [InlineData("[\"Item-0123456789abcdef.bytes\"]")]
    [InlineData("{\"Item.bytes\":5}")]
    [InlineData("\u00ff{}")]
    [InlineData("{\"Item.bytes\":\"Item-0123456789abcdef\\ud800.bytes\"}")]
    public void AMalformedDownloadedManifestFailsIsNotSavedAndIsFetchedAgainNextTime(string text)
    {
        using var f = new ConfigFixture();
        // Latin-1 makes "\u00ff" the single byte 0xff, which is no UTF-8.
        byte[] bytes = System.Text.Encoding.Latin1.GetBytes(text);
        // Signing the broken bytes themselves gets them past the sign check, so the failure has to
        // come from parsing.
        string name = ManifestName(bytes);
        f.Serve(name, bytes);
        f.Params(name, "Item");

        Assert.Equal("manifest:false:", f.LoadManifest());
        // The second call must ask the server again, which shows that the failed manifest was not
        // kept; the request count below confirms it.
        Assert.Equal("manifest:false:", f.LoadManifest());

        Assert.Equal(2, f.RequestsOf(name));
        Assert.Empty(f.PersistentFiles());
        Assert.Contains(f.Errors, e => e.Contains($"[ConfigFileLoader] The config manifest {name} is malformed"));
        // With no manifest loaded the table has no file name to look up, so the run ends as failed
        // without delivering a table.
        Assert.Equal(["all:done:false"], f.LoadAll());
        Assert.Contains(f.Errors, e => e.EndsWith("Config not found: Item.bytes", StringComparison.Ordinal));
    }

    [Fact]
    public void AManifestThatCannotBeFetchedLogsItsErrorAsItStandsAndReportsAnEmptySequence()
    {
        using var f = new ConfigFixture();
        // Nothing is served under this name, so the fixture's server answers 404.
        f.Params("ConfigManifest-0123456789abcdef.txt", "Item");

        Assert.Equal("manifest:false:", f.LoadManifest());

        // Single also guards against the same failure being logged twice.
        string error = Assert.Single(f.Errors);
        Assert.EndsWith("[ConfigFileLoader] HTTP/1.1 404 Not Found", error);
    }

    // A manifest in the persistent folder that cannot be read (an interrupted or foreign write, a
    // malformed manifest kept by an older build) is replaced.
    [Fact]
    public void APersistentManifestThatCannotBeReadIsReplacedByTheServers()
    {
        using var f = new ConfigFixture();
        string manifest = f.Publish(Item);
        // Cut off in the middle, under the very name the loader will look for, so it is found on
        // the device but cannot be parsed.
        f.WritePersistent(manifest, Utf8("{\"Item.bytes\":"));
        f.Params(manifest, "Item");

        f.LoadManifest();
        string[] events = f.LoadAll();

        Assert.Equal([$"all:Item:{Hex(Item.Bytes)}", "all:done:true"], events);
        // One request shows that the bad copy was discarded and fetched once, and the file on disk
        // must then match the server's.
        Assert.Equal(1, f.RequestsOf(manifest));
        Assert.Equal(ManifestBytes([Item]), File.ReadAllBytes(Path.Combine(f.PersistentFolder, manifest)));
    }

    // A file name stands for one version: a copy on the device is that version by its name, even
    // when its bytes would not give the sign the name carries.
    [Theory]
    [InlineData("persistent")]
    [InlineData("package")]
    public void ALocalCopyIsUsedByItsNameWithoutComparingItsContents(string where)
    {
        // These bytes differ from what the server publishes under the same name, so the delivered
        // hex shows which copy was used.
        byte[] local = Utf8("written under this name by another build");
        using var f = new ConfigFixture(p =>
        {
            if (where == "package")
            {
                p.WritePackage(Item.FileName, local);
                // A copy in the package is found through this manifest, whereas one in the
                // persistent folder needs only its file name.
                p.WritePackage("ConfigManifest.txt", ManifestBytes([Item]));
            }
        });
        if (where == "persistent")
        {
            f.WritePersistent(Item.FileName, local);
        }
        string manifest = f.Publish(Item);
        f.Params(manifest, "Item");

        Assert.Equal("manifest:true:", f.LoadManifest());
        Assert.Equal([$"all:Item:{Hex(local)}", "all:done:true"], f.LoadAll());

        // Only the table is counted, as the manifest itself is still fetched.
        Assert.Equal(0, f.RequestsOf(Item.FileName));
        Assert.Empty(f.Errors);
    }

    // Names that carry no sign are the server's own business: what it sends under them is used and
    // kept, and found on the device the next time.
    [Theory]
    [InlineData("Item.bytes")]
    [InlineData("Item-v2.bytes")]
    [InlineData("Item-0123456789abcdeg.bytes")]
    [InlineData("items")]
    public void AnUnsignedFileNameIsFetchedWithoutACheckAndKept(string fileName)
    {
        using var f = new ConfigFixture();
        // Maps the table's key to the unsigned name under test. One of these names looks signed
        // but ends in "g", which is no hex digit, so it must not be taken for a sign.
        byte[] manifest = ManifestBytes([], ("Item.bytes", fileName));
        // The manifest's own name carries no sign either, so it too must be accepted unchecked.
        const string manifestName = "current-manifest.json";
        f.Serve(manifestName, manifest);
        f.Serve(fileName, Item.Bytes);
        f.Params(manifestName, "Item");

        Assert.Equal("manifest:true:Item", f.LoadManifest());
        Assert.Equal([$"all:Item:{Hex(Item.Bytes)}", "all:done:true"], f.LoadAll());
        Assert.Equal("manifest:true:", f.LoadManifest());
        Assert.Equal([$"all:Item:{Hex(Item.Bytes)}", "all:done:true"], f.LoadAll());

        // Two full rounds make one request for each file, because the second round finds both on
        // the device.
        Assert.Equal([manifestName, fileName], f.Requests);
        Assert.Equal(Sorted(manifestName, fileName), f.PersistentFiles());
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// {0} in the expected message is filled with the table's file name; the spelling "filed" is
    /// what the loader logs, so it has to match.
    /// </summary>
    [Theory]
    [InlineData("wrong hash", "Download config[{0}] filed. Error: the contents' sign")]
    [InlineData("empty", "The config is empty: {0}")]
    [InlineData("missing", "Download config[{0}] filed. Error: HTTP/1.1 404 Not Found")]
    public void ATableTheServerDoesNotGiveAsListedFailsTheRunAndIsNotSaved(string fault, string error)
    {
        using var f = new ConfigFixture();
        string manifest = f.Publish(Item, Hero);
        switch (fault)
        {
            case "wrong hash":
                // Replaces the published bytes under the same name, so the sign in the name no
                // longer fits the contents.
                f.Serve(Hero.FileName, Utf8("{\"hp\":99}"));
                break;
            case "empty":
                f.Serve(Hero.FileName, []);
                break;
            default:
                f.Unserve(Hero.FileName);
                break;
        }
        // Only Hero is asked for, so no other table's event can hide the failure.
        f.Params(manifest, "Hero");

        f.LoadManifest();
        string[] events = f.LoadAll();

        // The failed table gets no event of its own; the script learns of it from the false in the
        // end event.
        Assert.Equal(["all:done:false"], events);
        Assert.DoesNotContain(Hero.FileName, f.PersistentFiles());
        Assert.Contains(f.Errors, e => e.Contains(string.Format(error, Hero.FileName)));
    }

    // One counter for both would let an update that ends, or a full load that starts, make a run
    // think its transfers are over while its tables are still on the way.
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void AFullLoadAndAnUpdateThatOverlapEachEndOnlyAfterTheirOwnTables(bool updateFirst, bool updateFails)
    {
        using var f = new ConfigFixture();
        string manifest = f.Publish(Item, Hero);
        // The changed bytes are served under Shop's original file name, so in the failing case the
        // sign check rejects them.
        Table shop = updateFails ? Shop with { Bytes = Utf8("not the listed version") } : Shop;
        f.Serve(Shop.FileName, shop.Bytes);
        f.Params(manifest, "Item", "Hero");
        f.LoadManifest();
        // Held only after the manifest has loaded, and before either run starts, so that each run
        // is left with one open transfer.
        f.Hold(Item.FileName);
        f.Hold(Shop.FileName);
        if (updateFirst)
        {
            f.StartUpdate("update", Shop.Key, Shop.FileName);
            f.StartLoadAll("all");
        }
        else
        {
            f.StartLoadAll("all");
            f.StartUpdate("update", Shop.Key, Shop.FileName);
        }
        // Waits until Hero has arrived and both held files have been requested, so the two runs
        // really overlap before anything is released.
        f.StepUntil(() => f.Events.Contains($"all:Hero:{Hex(Hero.Bytes)}") && f.RequestsOf(Item.FileName) == 1 && f.RequestsOf(Shop.FileName) == 1);

        // The run released second goes on waiting while the first one's table arrives.
        string firstReleased = updateFirst ? Shop.FileName : Item.FileName;
        // An update that fails still reports its end, with nil in place of the bytes, and that
        // must not end the full load either.
        string firstEnd = updateFirst ? (updateFails ? "update:Shop:nil" : $"update:Shop:{Hex(Shop.Bytes)}") : "all:done:true";
        f.Release(firstReleased);
        f.StepUntil(() => f.Events.Contains(firstEnd));
        // Five more frames give a run that wrongly believes it is finished the chance to report
        // it.
        f.Harness.Step(5);
        Assert.DoesNotContain(f.Events, e => updateFirst ? e.StartsWith("all:done", StringComparison.Ordinal) : e.StartsWith("update:", StringComparison.Ordinal));

        f.Release(updateFirst ? Item.FileName : Shop.FileName);
        f.StepUntil(() => f.Events.Contains("all:done:true") && f.Events.Any(e => e.StartsWith("update:", StringComparison.Ordinal)));
        string[] events = f.Events;
        // The end event must follow the table that was held back, and must come only once.
        Assert.True(Array.IndexOf(events, $"all:Item:{Hex(Item.Bytes)}") < Array.IndexOf(events, "all:done:true"));
        Assert.Single(events, e => e.StartsWith("all:done", StringComparison.Ordinal));
    }

    /// <summary>
    /// The names climb to a parent folder, enter a subfolder, give an absolute path or are empty;
    /// each would point somewhere other than a file directly in the config folder.
    /// </summary>
    [Theory]
    [InlineData("../Evil-0123456789abcdef.bytes")]
    [InlineData("sub/Evil-0123456789abcdef.bytes")]
    [InlineData("/tmp/Evil-0123456789abcdef.bytes")]
    [InlineData("")]
    public void AManifestEntryWhoseFileNameIsNotAPlainFileNameIsSkippedWithAnError(string fileName)
    {
        using var f = new ConfigFixture();
        // The bad entry sits beside a good one, so the test can show that only the entry is
        // dropped and the manifest stays usable.
        byte[] manifest = ManifestBytes([Item], ("Evil.bytes", fileName));
        string name = ManifestName(manifest);
        f.Serve(Item.FileName, Item.Bytes);
        f.Serve(name, manifest);
        f.Params(name, "Item");

        Assert.Equal("manifest:true:Item", f.LoadManifest());
        string[] events = f.LoadAll();

        Assert.Equal([$"all:Item:{Hex(Item.Bytes)}", "all:done:true"], events);
        Assert.Contains(f.Errors, e => e.Contains($"Skipped the entry \"Evil.bytes\" of the config manifest {name}: the file name \"{fileName}\""));
        Assert.Equal([name, Item.FileName], f.Requests);
        Assert.Equal(Sorted(name, Item.FileName), f.PersistentFiles());
    }

    /// <summary>
    /// The flag says whether a request is expected: a name with a path is refused before any
    /// transfer, while an unserved name or wrong contents fail only after asking.
    /// </summary>
    [Theory]
    [InlineData("../Shop-0123456789abcdef.bytes", false)]
    [InlineData("Shop.bytes", true)]
    [InlineData("wrong hash", true)]
    public void AnUpdateThatFailsReportsTheTableWithoutBytes(string fileName, bool asked)
    {
        using var f = new ConfigFixture();
        if (fileName == "wrong hash")
        {
            // The label is swapped for Shop's signed name, served with contents that do not match
            // it.
            fileName = Shop.FileName;
            f.Serve(fileName, Utf8("something else"));
        }
        // The manifest is empty and is not loaded here, as an update is given its file name
        // directly.
        f.Params(f.Publish());

        f.StartUpdate("update", Shop.Key, fileName);
        f.StepUntil(() => f.Events.Length > 0);

        Assert.Equal(["update:Shop:nil"], f.Events);
        Assert.Equal(asked ? [fileName] : [], f.Requests.Where(r => r.StartsWith("Shop", StringComparison.Ordinal)));
        Assert.Empty(f.PersistentFiles());
        Assert.Contains(f.Errors, e => e.Contains($"Download config[{fileName}] filed. Error: "));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ARunHasAtMostTheLimitOfTransfersInFlight(int limit)
    {
        using var f = new ConfigFixture();
        Table[] tables = [Item, Hero, Shop];
        string manifest = f.Publish(tables);
        // Holding every table keeps the transfers open, so the request count equals the number in
        // flight plus the manifest.
        foreach (Table table in tables)
        {
            f.Hold(table.FileName);
        }
        f.Loader.SetMaxLoadingFileCount(limit);
        f.Params(manifest, "Item", "Hero", "Shop");
        f.LoadManifest();

        f.StartLoadAll("all");
        // The 1 is the manifest's request: a limit of 1 gives 2 requests in total, a limit of 2
        // gives 3.
        f.StepUntil(() => f.Requests.Count == 1 + limit);
        f.Harness.Step(5);
        // The count must not have grown during the extra frames, as no slot has become free.
        Assert.Equal(1 + limit, f.Requests.Count);

        // Index 0 is the manifest, so index 1 is the first table that was started.
        string first = f.Requests.ElementAt(1);
        f.Release(first);
        // One finished transfer lets exactly one more start, up to 4 requests in all, the manifest
        // and three tables: 3 for a limit of 1, 4 for a limit of 2.
        f.StepUntil(() => f.Requests.Count == Math.Min(2 + limit, 4));
        foreach (Table table in tables)
        {
            f.Release(table.FileName);
        }
        f.StepUntil(() => f.Events.Contains("all:done:true"));
        // Comparing the sorted lists shows that each file was requested once, whatever the order.
        Assert.Equal(Sorted(manifest, Hero.FileName, Item.FileName, Shop.FileName), Sorted([.. f.Requests]));
    }

    [Fact]
    public void AnEmptyListOfTablesKeepsOnlyTheManifest()
    {
        using var f = new ConfigFixture();
        string manifest = f.Publish(Item);
        // A current copy on the device that the empty list does not ask for, so the full load must
        // delete it even though the manifest lists it.
        f.WritePersistent(Item.FileName, Item.Bytes);
        f.Params(manifest);

        Assert.Equal("manifest:true:", f.LoadManifest());
        Assert.Equal(["all:done:true"], f.LoadAll());

        Assert.Equal([manifest], f.PersistentFiles());
    }

    [Fact]
    public void ARestartEndsARunningLoadWithoutCallingItsScriptAgain()
    {
        using var f = new ConfigFixture();
        string manifest = f.Publish(Item);
        f.Hold(Item.FileName);
        f.Params(manifest, "Item");
        f.LoadManifest();
        f.StartLoadAll("all");
        // The restart has to fall while the transfer is open, so the test waits for the request
        // first.
        f.StepUntil(() => f.RequestsOf(Item.FileName) == 1);

        f.Loader.Restart();
        // The bytes are let through only after the restart, and the frames that follow give a late
        // callback or save time to show itself.
        f.Release(Item.FileName);
        f.Harness.Step(30);

        Assert.Equal(["manifest:true:Item"], f.Events);
        Assert.DoesNotContain(Item.FileName, f.PersistentFiles());
    }

    /// <summary>
    /// The calls have too few arguments, a fourth of the wrong type, and a negative fourth; the
    /// last fits the form and is refused for its value.
    /// </summary>
    [Theory]
    [InlineData("loader:InitializeParams('a', 'b')", "invalid arguments to method: VornFramework.ConfigFileLoader.InitializeParams")]
    [InlineData("loader:InitializeParams('a', 'b', {}, 'x')", "invalid arguments to method: VornFramework.ConfigFileLoader.InitializeParams")]
    [InlineData("loader:InitializeParams('a', 'b', {}, -1)", "never negative")]
    public void ScriptCallsOfTheParametersThatFitNoFormRaiseErrors(string call, string message)
    {
        using var f = new ConfigFixture();

        // pcall catches the error and its text is returned as the first result. If the call raised
        // nothing, the text would be "nil" and the check below would fail.
        string error = f.RunScript("local loader = VornFramework.ConfigFileLoader.Instance " +
            "local ok, e = pcall(function() " + call + " end) return tostring(e)")[0];

        Assert.Contains(message, error);
    }

    [Fact]
    public void ALimitBelowOneTransferIsRefusedAndLogged()
    {
        using var f = new ConfigFixture();
        f.RunScript("VornFramework.ConfigFileLoader.Instance:SetMaxLoadingFileCount(0)");

        // The refused value must leave the limit at 6, which is what a loader has before any call
        // sets it.
        Assert.Contains(f.Errors, e => e.Contains("SetMaxLoadingFileCount(0) refused") && e.Contains("stays 6"));
    }
}
