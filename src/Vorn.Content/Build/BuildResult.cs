namespace VornContent.Build;

/// <summary>What a build wrote: the package folder, the signs of its two manifests and every bundle.</summary>
internal sealed record BuildResult(
    string OutputPath,
    string Timestamp,
    string ConfigSign,
    string RemoteConfigSign,
    string ConfigManifestFileName,
    IReadOnlyList<BuiltBundle> Bundles);
