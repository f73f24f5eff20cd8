namespace VornContent.Build;

/// <summary>The text of the bundle file manifests and of the build info.</summary>
internal static class ManifestText
{
    /// <summary>One line per file, "name|hash128|size", each ended by a line feed, in the order given.</summary>
    public static string FileManifest(IEnumerable<(string FileName, string Hash128, ulong Size)> files) =>
        string.Concat(files.Select(f => FormattableString.Invariant($"{f.FileName}|{f.Hash128}|{f.Size}\n")));

    /// <summary>
    /// "timestamp|configSign|remoteConfigSign" with no line end: the runtime does not trim it, so a
    /// line end would become part of the remote config sign.
    /// </summary>
    public static string BuildInfo(string timestamp, string configSign, string remoteConfigSign) =>
        $"{timestamp}|{configSign}|{remoteConfigSign}";
}
