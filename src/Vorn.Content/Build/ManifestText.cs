using VornFramework;

namespace VornContent.Build;

/// <summary>The text of the bundle file manifests and of the build info, written by the runtime's own entry classes so that it reads back exactly.</summary>
internal static class ManifestText
{
    /// <summary>One line per file, each ended by a line feed, in the order given.</summary>
    public static string FileManifest(IEnumerable<AssetBundleFileInfo> files) =>
        string.Concat(files.Select(f => f.ToString() + AssetBundleFileManifest.LineEndings));

    /// <summary>
    /// "timestamp|configSign|remoteConfigSign" with no line end: the runtime does not trim it, so a
    /// line end would become part of the remote config sign.
    /// </summary>
    public static string BuildInfo(string timestamp, string configSign, string remoteConfigSign) =>
        new AssetBundleBuildInfo(timestamp, configSign, remoteConfigSign).ToString();
}
