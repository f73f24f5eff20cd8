/*
 * Checks loading asset bundles from paths and file URLs, and how the versioned cache takes part. A
 * test writes a bundle from ContentFixtures into the harness's root or straight into the cache,
 * runs Load, then looks at the operation, the cache and the list of loaded bundles. A version is
 * the MD5 of the bundle's good bytes, which is how damaged or swapped content is told apart.
 */
using VornEngine.Content;
using VornEngine.Values;

namespace VornEngine.Tests;

public class BundleLoadingTests
{
    /// <summary>
    /// Steps the engine until the operation finishes, whether it succeeded or failed, so callers
    /// must check Error or Bundle themselves. Without a cache name and version the load does not
    /// ask for caching.
    /// </summary>
    private static BundleLoadOperation Load(EngineHarness h, string url, string? cacheName = null, Hash128 version = default)
    {
        BundleLoadOperation load = AssetBundle.LoadFromUrlAsync(url, cacheName, version);
        h.StepUntil(() => load.IsDone, sleepMs: 2);
        return load;
    }

    [Fact]
    public void BundlesLoadFromPathsAndFileUrlsAndUseTheCacheByVersion()
    {
        using var h = new EngineHarness();
        byte[] bytes = ContentFixtures.DataBundle();
        string path = Path.Combine(h.Root, "data_common-0123456789abcdef");
        File.WriteAllBytes(path, bytes);
        Hash128 version = Hash128.ComputeMD5(bytes);

        BundleLoadOperation plain = Load(h, path);
        Assert.Null(plain.Error);
        Assert.False(plain.FromCache);
        // Unloaded so that the next load does not meet the same bundle still loaded.
        plain.Bundle!.Unload(true);

        // The same file as before, now given as a file URL with a cache name and version. The
        // cache has no copy yet, so FromCache is false and the load stores one.
        BundleLoadOperation first = Load(h, new Uri(path).AbsoluteUri, "data_common-0123456789abcdef", version);
        Assert.Null(first.Error);
        Assert.False(first.FromCache);
        Assert.True(BundleCache.IsVersionCached("data_common-0123456789abcdef", version));
        first.Bundle!.Unload(true);

        // With the source gone, only the cached copy can satisfy the next load.
        File.Delete(path);
        BundleLoadOperation cached = Load(h, path, "data_common-0123456789abcdef", version);
        Assert.True(cached.FromCache);
        // 7 is the count DataBundle writes by default.
        Assert.Equal(7, cached.Bundle!.LoadAsset<SampleData>("Settings")!.Count);

        Assert.True(BundleCache.ClearAllCachedVersions("data_common-0123456789abcdef"));
        Assert.False(BundleCache.IsVersionCached("data_common-0123456789abcdef", version));
    }

    /// <summary>
    /// Each function turns the good bytes into the copy placed in the cache. The first two keep the
    /// length and alter one byte, the 30th or 12th from the end. The last yields an intact bundle
    /// whose MD5 does not match the version.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> DamagedCopies => new()
    {
        { "a byte changed", bytes => [.. bytes[..^30], (byte)(bytes[^30] ^ 0x40), .. bytes[^29..]] },
        { "entry count changed", bytes => [.. bytes[..^12], (byte)(bytes[^12] + 1), .. bytes[^11..]] },
        { "cut in half", bytes => bytes[..(bytes.Length / 2)] },
        { "emptied", _ => [] },
        { "another version's bundle", _ => ContentFixtures.DataBundle(count: 99) },
    };

    [Theory]
    [MemberData(nameof(DamagedCopies))]
    public void ADamagedCachedCopyIsDroppedAndFetchedAgainFromItsSource(string damage, Func<byte[], byte[]> change)
    {
        using var h = new EngineHarness();
        byte[] bytes = ContentFixtures.DataBundle();
        string path = Path.Combine(h.Root, "data_common-0123456789abcdef");
        File.WriteAllBytes(path, bytes);
        Hash128 version = Hash128.ComputeMD5(bytes);
        // Files the damaged bytes under the good version and returns the path of the cached file,
        // which is read back below.
        string cached = BundleCache.Store("data_common-0123456789abcdef", version, change(bytes));

        BundleLoadOperation load = Load(h, path, "data_common-0123456789abcdef", version);

        Assert.True(load.Error is null, $"{damage}: {load.Error}");
        Assert.False(load.FromCache);
        Assert.Equal(7, load.Bundle!.LoadAsset<SampleData>("Settings")!.Count);
        // The refetched bytes must replace the damaged file, not merely be loaded once.
        Assert.Equal(bytes, File.ReadAllBytes(cached));
        Assert.Contains(h.Log, line => line.StartsWith("Warning: bundle cache: the cached copy " + cached, StringComparison.Ordinal));
        load.Bundle.Unload(true);

        // A second load must come from the cache, which shows that the repaired copy is accepted.
        BundleLoadOperation again = Load(h, path, "data_common-0123456789abcdef", version);
        Assert.True(again.FromCache);
        Assert.NotNull(again.Bundle);
    }

    [Fact]
    public void ADamagedCachedCopyWithoutItsSourceFailsTheLoadAndIsNotKept()
    {
        using var h = new EngineHarness();
        byte[] bytes = ContentFixtures.DataBundle();
        Hash128 version = Hash128.ComputeMD5(bytes);
        string cached = BundleCache.Store("data_common", version, bytes[..(bytes.Length / 2)]);

        // Nothing is written at this path, so once the half copy is rejected there is no source to
        // fall back on.
        BundleLoadOperation load = Load(h, Path.Combine(h.Root, "gone"), "data_common", version);

        Assert.Null(load.Bundle);
        Assert.False(string.IsNullOrEmpty(load.Error));
        // The damaged file must go even though nothing replaces it, or later loads would meet it
        // again.
        Assert.False(File.Exists(cached));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Theory]
    [InlineData("hash mismatch")]
    [InlineData("truncated")]
    [InlineData("missing file")]
    public void AFailedLoadReportsWhyAndLeavesNothingLoadedOrCached(string fault)
    {
        using var h = new EngineHarness();
        byte[] bytes = ContentFixtures.DataBundle();
        string path = Path.Combine(h.Root, "data_common");
        Hash128 version = Hash128.ComputeMD5(bytes);
        // A mismatch is an intact bundle with other content, so only its hash gives it away. For
        // "missing file" neither branch runs and the path stays empty.
        if (fault == "hash mismatch")
        {
            File.WriteAllBytes(path, ContentFixtures.DataBundle(count: 99));
        }
        else if (fault == "truncated")
        {
            File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
        }

        BundleLoadOperation load = Load(h, path, "data_common", version);
        Assert.Null(load.Bundle);
        Assert.False(string.IsNullOrEmpty(load.Error));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // A failed load must not leave a cache entry, since a later load would take it for this
        // version.
        Assert.False(BundleCache.IsVersionCached("data_common", version));
    }
}
