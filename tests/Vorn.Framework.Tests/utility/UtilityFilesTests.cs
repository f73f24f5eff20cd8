/*
 * Covers the Utility methods that build data folder URLs, pick a platform folder, clean up saved
 * files and read bytes. The central rule is containment: deletions and relative reads must stay
 * inside the persistent data folder, and a refused path changes nothing and leaves an error in the
 * log. Tests build a harness, place files with Make, expand placeholder paths, run the call, then
 * inspect the disk and the log. Files placed outside the folder act as witnesses that nothing
 * escaped.
 */
using System.Globalization;
using VornEngine.App;
using VornEngine.Device;

namespace VornFramework.Tests;

public sealed class UtilityFilesTests
{
    /// <summary>
    /// Returns a function that rebuilds the harness's options with the same three folders but
    /// another device profile and editor flag, so URL tests still work inside the harness's
    /// directories.
    /// </summary>
    private static Func<EngineOptions, EngineOptions> Device(string profile, bool editor = false) => o => new EngineOptions
    {
        PackageDataPath = o.PackageDataPath,
        PersistentDataPath = o.PersistentDataPath,
        GameFolder = o.GameFolder,
        Device = DeviceProfile.Find(profile)!,
        IsEditor = editor,
    };

    /// <summary>
    /// Creates parent folders first, since File.WriteAllBytes does not; the content defaults to
    /// three bytes for tests that only care whether the file exists.
    /// </summary>
    private static void Make(string path, byte[]? bytes = null)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes ?? [1, 2, 3]);
    }

    /// <summary>Replaces "{p}" with the persistent data directory and "{r}" with the harness's root folder.</summary>
    private static string Expand(EngineHarness h, string path) =>
        path.Replace("{p}", AppInfo.PersistentDataPath, StringComparison.Ordinal)
            .Replace("{r}", h.Root, StringComparison.Ordinal);

    /// <summary>
    /// Builds the expected log line from the framework's own format constant, so rewording the
    /// message does not break the tests. The path appears exactly as the caller gave it, not
    /// resolved.
    /// </summary>
    private static string Refusal(string operation, string path) =>
        "Error: " + string.Format(CultureInfo.InvariantCulture, Utility.OutsidePersistentDataFormat, operation, path,
            AppInfo.PersistentDataPath);

    /// <summary>
    /// Package data gets the scheme on the iPhone profile, and on either phone profile in the
    /// editor; persistent data gets it on both phone profiles; the desktop gets none.
    /// </summary>
    [Theory]
    [InlineData("android-phone", false, false, true)]
    [InlineData("iphone-x", false, true, true)]
    [InlineData("desktop", false, false, false)]
    [InlineData("android-phone", true, true, true)]
    [InlineData("iphone-x", true, true, true)]
    public void DataFolderUrlsCarryTheFileSchemeWherePlatformLoadersNeedIt(
        string profile, bool editor, bool packageAsFileUrl, bool persistentAsFileUrl)
    {
        using var h = new EngineHarness(Device(profile, editor));

        Assert.Equal((packageAsFileUrl ? "file://" : "") + Path.GetFullPath(h.PackagePath), Utility.GetStreamingAssetsURL());
        Assert.Equal((persistentAsFileUrl ? "file://" : "") + Path.GetFullPath(h.PersistentPath), Utility.GetPersistentDataURL());
    }

    /// <summary>
    /// Players and editors differ for macOS: the editor maps to iOS, but the player maps to Android
    /// like Windows and Linux.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, "iOS")]
    [InlineData(RuntimePlatform.OSXEditor, "iOS")]
    [InlineData(RuntimePlatform.Android, "Android")]
    [InlineData(RuntimePlatform.WindowsPlayer, "Android")]
    [InlineData(RuntimePlatform.LinuxPlayer, "Android")]
    [InlineData(RuntimePlatform.OSXPlayer, "Android")]
    [InlineData(RuntimePlatform.WindowsEditor, "Android")]
    [InlineData(RuntimePlatform.LinuxEditor, "Android")]
    public void PlatformFolderIsIosOnlyForIosAndTheMacEditor(RuntimePlatform platform, string expected) =>
        Assert.Equal(expected, Utility.GetPlatformFolder(platform));

    [Fact]
    public void DeleteUnusedFilesKeepsListedNamesRelativeToThePersistentFolder()
    {
        using var h = new EngineHarness();
        string p = h.PersistentPath;
        Make(Path.Combine(p, "Patch", "x.bin"));
        Make(Path.Combine(p, "Patch", "y.bin"));
        Make(Path.Combine(p, "Patch", "sub", "x.bin"));
        Make(Path.Combine(p, "Other", "y.bin"));

        // Names are matched from the persistent folder, so only "Patch/x.bin" protects a file.
        // "x.bin" and "sub/x.bin" lack the "Patch/" prefix and protect nothing.
        Utility.DeleteUnusedFiles("Patch", ["Patch/x.bin", "x.bin", "sub/x.bin"]);

        Assert.True(File.Exists(Path.Combine(p, "Patch", "x.bin")));
        Assert.False(File.Exists(Path.Combine(p, "Patch", "y.bin")));
        Assert.False(File.Exists(Path.Combine(p, "Patch", "sub", "x.bin")));
        // Files go, but the folder stays even once it is empty.
        Assert.True(Directory.Exists(Path.Combine(p, "Patch", "sub")));
        Assert.True(File.Exists(Path.Combine(p, "Other", "y.bin")));
    }

    [Fact]
    public void CleanUpsDoNotFollowLinksOutOfThePersistentFolder()
    {
        using var h = new EngineHarness();
        string victim = Path.Combine(h.Root, "outside", "v.bin");
        Make(victim);
        Directory.CreateDirectory(Path.Combine(h.PersistentPath, "Patch"));
        // The link lies inside the cleaned folder while its target lies outside, so a recursive
        // walk that followed it would delete the victim.
        Directory.CreateSymbolicLink(Path.Combine(h.PersistentPath, "Patch", "link"), Path.Combine(h.Root, "outside"));

        Utility.DeleteUnusedFiles("Patch", []);
        // A limit of -1 makes even a file written just now count as expired, so age cannot be what
        // spares the victim.
        Utility.DeleteExpiredFile("Patch", -1);

        Assert.True(File.Exists(victim));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(60)]
    [InlineData(7200)]
    public void DeleteExpiredFileDeletesFilesOlderThanTheLimit(double expireSeconds)
    {
        using var h = new EngineHarness();
        DateTime now = DateTime.Now;
        // The negative age gives a write time one hour ahead, which must survive even the limit of
        // -1, since -3600 is not greater than -1.
        var ages = new Dictionary<string, TimeSpan>
        {
            ["Shots/hour.png"] = TimeSpan.FromHours(1),
            ["Shots/sub/half-hour.png"] = TimeSpan.FromMinutes(30),
            ["Shots/seconds.png"] = TimeSpan.FromSeconds(10),
            ["Shots/future.png"] = TimeSpan.FromHours(-1),
        };
        foreach ((string name, TimeSpan age) in ages)
        {
            string path = Path.Combine(h.PersistentPath, name);
            Make(path);
            File.SetLastWriteTime(path, now - age);
        }

        Utility.DeleteExpiredFile("Shots", expireSeconds);

        foreach ((string name, TimeSpan age) in ages)
        {
            // Every age is at least ten seconds away from every limit, so the call's own clock cannot tip a case.
            bool expired = age.TotalSeconds > expireSeconds;
            // Each file must be either expired or present, never both or neither. At 60 the two
            // older files go and the ten-second and future ones stay; at 7200 nothing goes.
            Assert.True(expired != File.Exists(Path.Combine(h.PersistentPath, name)), name);
        }
    }

    /// <summary>
    /// The empty string resolves to the persistent folder itself, which is refused too, otherwise
    /// one call could sweep all saved data. The others climb out through "..", directly or after a
    /// valid first folder, or are absolute.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("../outside")]
    [InlineData("Patch/../../outside")]
    [InlineData("{r}/outside")]
    [InlineData("{p}/../outside")]
    public void CleanUpsOfFoldersOutsideThePersistentFolderAreRefused(string folderPath)
    {
        using var h = new EngineHarness();
        string given = Expand(h, folderPath);
        string victim = Path.Combine(h.Root, "outside", "v.bin");
        string own = Path.Combine(h.PersistentPath, "Patch", "own.bin");
        Make(victim);
        Make(own);

        // An empty keep list and a limit of -1 would delete whatever the calls reached, so
        // surviving files prove the refusal.
        Utility.DeleteUnusedFiles(given, []);
        Utility.DeleteExpiredFile(given, -1);

        Assert.True(File.Exists(victim));
        Assert.True(File.Exists(own));
        Assert.Contains(Refusal(nameof(Utility.DeleteUnusedFiles), given), h.Log);
        Assert.Contains(Refusal(nameof(Utility.DeleteExpiredFile), given), h.Log);
    }

    /// <summary>
    /// Dots that stay inside and absolute paths into the folder are accepted, so the check has to
    /// work on the resolved path and not reject ".." by its spelling.
    /// </summary>
    [Theory]
    [InlineData("Shots/a.png")]
    [InlineData("Shots/../Shots/a.png")]
    [InlineData("{p}/Shots/a.png")]
    public void DeleteSavedFileDeletesFilesInsideThePersistentFolder(string filePath)
    {
        using var h = new EngineHarness();
        string saved = Path.Combine(h.PersistentPath, "Shots", "a.png");
        Make(saved);

        Utility.DeleteSavedFile(Expand(h, filePath));

        Assert.False(File.Exists(saved));
        Assert.DoesNotContain(h.Log, e => e.StartsWith("Error: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// "{p}-old" begins with the same characters as the persistent folder but is a sibling, so a
    /// bare string prefix test would wrongly accept it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../victim.bin")]
    [InlineData("{r}/victim.bin")]
    [InlineData("{p}/../victim.bin")]
    [InlineData("{p}-old/victim.bin")]
    public void DeleteSavedFileRefusesPathsOutsideThePersistentFolder(string filePath)
    {
        using var h = new EngineHarness();
        string given = Expand(h, filePath);
        Make(Path.Combine(h.Root, "victim.bin"));
        // Plain concatenation is intended here: Path.Combine would put "-old" inside the folder
        // instead of next to it.
        Make(AppInfo.PersistentDataPath + "-old/victim.bin");

        Utility.DeleteSavedFile(given);

        Assert.True(File.Exists(Path.Combine(h.Root, "victim.bin")));
        Assert.True(File.Exists(AppInfo.PersistentDataPath + "-old/victim.bin"));
        Assert.Contains(Refusal(nameof(Utility.DeleteSavedFile), given), h.Log);
    }

    [Fact]
    public void ReadFileLuaByteReadsRelativePathsFromThePersistentFolderAndAbsolutePathsAsGiven()
    {
        using var h = new EngineHarness();
        Make(Path.Combine(h.PersistentPath, "Config", "table.json"), [10, 20]);
        string packaged = Path.Combine(h.PackagePath, "Config", "table.json");
        // Both files share a relative name but differ in content, so the bytes returned show which
        // folder was read.
        Make(packaged, [30, 40]);

        Assert.Equal([10, 20], Utility.ReadFileLuaByte("Config/table.json"));
        Assert.Equal([30, 40], Utility.ReadFileLuaByte(packaged));
    }

    [Theory]
    [InlineData("../victim.bin")]
    [InlineData("Config/../../victim.bin")]
    [InlineData("")]
    public void ReadFileLuaByteRefusesRelativePathsThatLeaveThePersistentFolder(string filePath)
    {
        using var h = new EngineHarness();
        Make(Path.Combine(h.Root, "victim.bin"));

        // A refused path gives null plus a log entry, unlike a missing file, which raises an
        // exception.
        Assert.Null(Utility.ReadFileLuaByte(filePath));
        Assert.Contains(Refusal(nameof(Utility.ReadFileLuaByte), filePath), h.Log);
    }

    [Theory]
    [InlineData("Config/missing.json")]
    [InlineData("{r}/missing.json")]
    public void ReadFileLuaByteOfAMissingFileRaises(string filePath)
    {
        using var h = new EngineHarness();

        // ThrowsAny accepts subclasses, so a missing file and a missing folder, as with "Config"
        // here, both satisfy it.
        Assert.ThrowsAny<IOException>(() => Utility.ReadFileLuaByte(Expand(h, filePath)));
    }
}
