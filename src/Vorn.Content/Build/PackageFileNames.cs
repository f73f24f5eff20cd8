namespace VornContent.Build;

/// <summary>The folders and file names of a package data directory.</summary>
internal static class PackageFileNames
{
    public const string AssetBundlesFolder = "AssetBundles";
    public const string BuiltinFolder = "Builtin";
    public const string ConfigFolder = "Config";

    /// <summary>The bundle file manifest of every bundle but the remote ones.</summary>
    public const string FileManifest = "AssetBundleFiles.txt";

    /// <summary>The bundle file manifest of the remote bundles.</summary>
    public const string RemoteFileManifest = "AssetBundleRemoteFiles.txt";

    public const string BuildInfo = "AssetBundleBuildInfo.txt";

    /// <summary>
    /// The signed form of a file name: its stem, "-", the sign, and its extension (the text from
    /// the last "."), so ui_login gives ui_login-s and variants_ui_login.english gives
    /// variants_ui_login-s.english.
    /// </summary>
    public static string Signed(string fileName, string sign)
    {
        int dot = fileName.LastIndexOf('.');
        return dot < 0 ? $"{fileName}-{sign}" : $"{fileName[..dot]}-{sign}{fileName[dot..]}";
    }
}
