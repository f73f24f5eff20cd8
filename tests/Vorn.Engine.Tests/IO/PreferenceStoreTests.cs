/*
 * Checks how the static PreferenceStore keeps values across engine runs. Starting an EngineHarness
 * loads PreferenceStore.json from its persistent folder, so two harnesses in turn on one path act
 * as two runs of a game. Setting a value changes memory only; the frame run by h.Step() writes the
 * file. Start-up also sets an unreadable store aside and deletes temporary files of interrupted
 * writes. Tests that choose their own folder delete it in a finally block, after the harness is
 * disposed.
 */
using VornEngine.IO;

namespace VornEngine.Tests.IO;

public class PreferenceStoreTests
{
    [Fact]
    public void ValuesAreWrittenAtTheEndOfTheFrameAndReadByTheNextRun()
    {
        string persistent = Path.Combine(Path.GetTempPath(), "vorn-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The first run must be disposed before the second starts, because both use the same
            // static store and file.
            using (var h = new EngineHarness(persistentPath: persistent))
            {
                PreferenceStore.SetInt("Patch.OnlyUpdateLua", 1);
                PreferenceStore.SetFloat("volume", 0.5f);
                PreferenceStore.SetString("Patch.ConfigSign", "0123456789abcdef");
                // Setting values has not touched the disk yet; the step below does.
                Assert.False(File.Exists(PreferenceStore.FilePath));
                h.Step();
                Assert.True(File.Exists(PreferenceStore.FilePath));
                Assert.False(PreferenceStore.IsDirty);
            }
            using (new EngineHarness(persistentPath: persistent))
            {
                Assert.Equal(1, PreferenceStore.GetInt("Patch.OnlyUpdateLua"));
                Assert.Equal(0.5f, PreferenceStore.GetFloat("volume"));
                Assert.Equal("0123456789abcdef", PreferenceStore.GetString("Patch.ConfigSign"));
                // The key exists but holds an int, so reading it as a string gives the default,
                // just as for a missing key.
                Assert.Equal("none", PreferenceStore.GetString("Patch.OnlyUpdateLua", "none"));
                Assert.Equal(7, PreferenceStore.GetInt("missing", 7));
            }
        }
        finally
        {
            Directory.Delete(persistent, recursive: true);
        }
    }

    /// <summary>
    /// The rows fail in turn as invalid JSON, an array at the top, a value without its type, an
    /// unknown type name, a value that doesn't fit its type, a null string, and a key given twice.
    /// One bad entry condemns the whole file: in the last row even the valid first "a" is not kept.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": 3}")]
    [InlineData("{\"a\": {\"colour\": 3}}")]
    [InlineData("{\"a\": {\"int\": \"three\"}}")]
    [InlineData("{\"a\": {\"string\": null}}")]
    [InlineData("{\"a\": {\"int\": 1}, \"a\": {\"int\": 2}}")]
    public void CorruptStoreIsKeptAsideAndTheStoreStartsEmpty(string contents)
    {
        string persistent = Path.Combine(Path.GetTempPath(), "vorn-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(persistent);
        // Must be in place before the harness starts, since the store is read at start-up.
        File.WriteAllText(Path.Combine(persistent, "PreferenceStore.json"), contents);
        try
        {
            using var h = new EngineHarness(persistentPath: persistent);
            Assert.False(PreferenceStore.HasKey("a"));
            string aside = Assert.Single(Directory.GetFiles(persistent, "PreferenceStore.json.corrupt-*"));
            Assert.Equal(contents, File.ReadAllText(aside));
            Assert.Contains(h.Log, e => e.StartsWith("Error:") && e.Contains("corrupt"));
            // Saving again creates a new store file and must not overwrite the copy set aside.
            PreferenceStore.SetInt("b", 2);
            h.Step();
            Assert.Equal(contents, File.ReadAllText(aside));
        }
        finally
        {
            Directory.Delete(persistent, recursive: true);
        }
    }

    [Fact]
    public void TheEngineStartsByRemovingTheLeftoversOfWritesAKilledRunInterrupted()
    {
        string persistent = Path.Combine(Path.GetTempPath(), "vorn-tests", Guid.NewGuid().ToString("N"));
        // Only a path: the bundle is never written, but its leftover shows that the clean-up
        // reaches nested folders.
        string cached = Path.Combine(persistent, "BundleCache", "lua_game-0123", "0123456789abcdef0123456789abcdef", "bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.WriteAllText(Path.Combine(persistent, "PreferenceStore.json"), "{\"k\": {\"string\": \"kept\"}}");
        string[] leftovers =
        [
            Path.Combine(persistent, "PreferenceStore.json." + Guid.NewGuid().ToString("N") + AtomicFile.TempSuffix),
            Path.Combine(persistent, "PreferenceStore.json." + Guid.NewGuid().ToString("N") + AtomicFile.TempSuffix),
            cached + "." + Guid.NewGuid().ToString("N") + AtomicFile.TempSuffix,
        ];
        foreach (string leftover in leftovers)
        {
            // Cut-off JSON, which would count as corrupt if it were ever loaded as the store.
            File.WriteAllText(leftover, "{\"half\": ");
        }
        try
        {
            using var h = new EngineHarness(persistentPath: persistent);

            Assert.All(leftovers, path => Assert.False(File.Exists(path), path));
            Assert.Equal("kept", PreferenceStore.GetString("k"));
            // Two leftovers beside the store and one in the bundle cache make the 3.
            Assert.Contains(h.Log, e => e.Contains("removed 3 temporary files of interrupted writes", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(persistent, recursive: true);
        }
    }

    [Fact]
    public void AnInterruptedWriteLeavesTheOldStore()
    {
        using var h = new EngineHarness();
        PreferenceStore.SetString("k", "old");
        // Puts "old" on disk, so there is a file for the interrupted write to endanger.
        h.Step();
        string path = PreferenceStore.FilePath!;
        byte[] before = File.ReadAllBytes(path);

        // The store writes through AtomicFile; a write cut off half way must not touch the target.
        Assert.Throws<IOException>(() => global::VornEngine.IO.AtomicFile.Write(path, stream =>
        {
            // Half the bytes are out before the throw; written straight to the target, they would
            // leave it truncated.
            stream.Write(before, 0, before.Length / 2);
            throw new IOException("power cut");
        }));

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal([Path.GetFileName(path)], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }
}
