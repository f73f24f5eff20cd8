using VornFramework;

namespace VornContent.Build;

/// <summary>The folders and file names of a package data directory, as the runtime names them.</summary>
internal static class PackageFileNames
{
    public const string AssetBundlesFolder = AssetBundleConst.AssetBundleFolder;
    public const string BuiltinFolder = VornEngine.Content.BuiltinResources.FolderName;
    public const string ConfigFolder = "Config";

    /// <summary>The bundle file manifest of every bundle but the remote ones.</summary>
    public const string FileManifest = AssetBundleConst.AssetBundleFiles;

    /// <summary>The bundle file manifest of the remote bundles.</summary>
    public const string RemoteFileManifest = AssetBundleConst.AssetBundleRemoteFiles;

    public const string BuildInfo = AssetBundleConst.AssetBundleBuildInfo;

    /// <summary>The signed form of a file name, by the runtime's own rule: ui_login gives ui_login-s, variants_ui_login.english gives variants_ui_login-s.english.</summary>
    public static string Signed(string fileName, string sign) => AssetBundleFileInfo.GetSignedFileName(fileName, sign);
}
