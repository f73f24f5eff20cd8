using VornEngine.IO;
using VornEngine.Routines;
using VornEngine.SceneGraph;
using VornFramework.Tests.Infrastructure;

namespace VornFramework.Tests;

/// <summary>
/// A headless engine with a small package: a build info, a main manifest with one Lua bundle and
/// one ordinary bundle, and a remote manifest. A newer main manifest can be put into the persistent
/// folder as a downloaded update would leave it.
/// </summary>
internal sealed class PatchFixture : IDisposable
{
    public const string Timestamp = "20240501-1";
    public const string PackageSign = "a0a0a0a0a0a0a0a0";
    public const string PackageRemoteSign = "b0b0b0b0b0b0b0b0";
    public const string NewSign = "c0c0c0c0c0c0c0c0";

    // Signs of the bundles: "1" versions ship in the package, "2" versions come with the update.
    public const string LuaGame1 = "1111aaaa1111aaaa";
    public const string LuaGame2 = "2222aaaa2222aaaa";
    public const string LuaExtra2 = "2222bbbb2222bbbb";
    public const string UiLogin1 = "1111cccc1111cccc";
    public const string UiLogin2 = "2222cccc2222cccc";
    public const string RemoteSpin1 = "1111dddd1111dddd";
    public const string RemoteProps1 = "1111eeee1111eeee";
    public const string RemoteOther1 = "1111ffff1111ffff";

    public static readonly string PackageManifestText = Manifest(("lua_game", LuaGame1), ("ui_login", UiLogin1));
    public static readonly string NewManifestText = Manifest(("lua_game", LuaGame2), ("lua_extra", LuaExtra2), ("ui_login", UiLogin2));
    public static readonly string PackageRemoteManifestText =
        Manifest(("remote_spin_1", RemoteSpin1), ("remote_props_hat", RemoteProps1), ("remote_other", RemoteOther1));

    public PatchFixture(bool writePackage = true)
    {
        Harness = new EngineHarness();
        Harness.WriteSettings("{\"enviromentName\":\"Release\"}");
        if (writePackage)
        {
            WritePackage(AssetBundleConst.AssetBundleBuildInfo, $"{Timestamp}|{PackageSign}|{PackageRemoteSign}");
            WritePackage(Signed(AssetBundleConst.AssetBundleFiles, PackageSign), PackageManifestText);
            WritePackage(Signed(AssetBundleConst.AssetBundleRemoteFiles, PackageRemoteSign), PackageRemoteManifestText);
        }
    }

    public EngineHarness Harness { get; }

    public string PackageFolder => Path.Combine(Harness.PackagePath, "AssetBundles");

    public string PersistentFolder => Path.Combine(Harness.PersistentPath, "AssetBundles");

    public IEnumerable<string> Errors => Harness.Log.Where(e => e.StartsWith("Error: ", StringComparison.Ordinal));

    /// <summary>A hash text whose sign (characters 8 to 23) is <paramref name="sign"/>.</summary>
    public static string Hash(string sign) => "0123abcd" + sign + "89abcdef";

    public static string Manifest(params (string Name, string Sign)[] entries) =>
        string.Concat(entries.Select(e => $"{e.Name}|{Hash(e.Sign)}|100\n"));

    public static string Signed(string fileName, string sign) => AssetBundleFileInfo.GetSignedFileName(fileName, sign);

    /// <summary>The URL of a file in the package's bundle folder (a plain path on an Android device).</summary>
    public string PackageURL(string signedName) => Harness.PackagePath + "/AssetBundles/" + signedName;

    /// <summary>The URL of a file in the persistent bundle folder ("file://" on an Android device).</summary>
    public string PersistentURL(string signedName) => "file://" + Harness.PersistentPath + "/AssetBundles/" + signedName;

    public void WritePackage(string name, string text) => Write(Path.Combine(PackageFolder, name), text);

    public void WritePersistent(string name, string text) => Write(Path.Combine(PersistentFolder, name), text);

    /// <summary>Stores the state an earlier run left: a value of null leaves the key absent.</summary>
    public static void Store(string? timestamp, string? configSign, int? onlyUpdateLua)
    {
        if (timestamp is not null)
        {
            PreferenceStore.SetString(PatchManager.BuildTimestampPrefsKey, timestamp);
        }
        if (configSign is not null)
        {
            PreferenceStore.SetString(PatchManager.ConfigSignPrefsKey, configSign);
        }
        if (onlyUpdateLua is not null)
        {
            PreferenceStore.SetInt(PatchManager.OnlyUpdateLuaPrefsKey, onlyUpdateLua.Value);
        }
    }

    public static string? Stored(string key) => PreferenceStore.HasKey(key) ? PreferenceStore.GetString(key) : null;

    public PatchManager Create() => new GameObject("patch").AddComponent<PatchManager>();

    /// <summary>Runs the start-up routine to its end and checks that it ended without an error.</summary>
    public void Initialize(PatchManager patch)
    {
        Routine routine = patch.StartRoutine(patch.Initialize());
        Harness.StepUntil(() => routine.IsDone, sleepMs: 2);
        Assert.Null(routine.Error);
    }

    public PatchManager Start()
    {
        PatchManager patch = Create();
        Initialize(patch);
        return patch;
    }

    public void Dispose() => Harness.Dispose();

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
