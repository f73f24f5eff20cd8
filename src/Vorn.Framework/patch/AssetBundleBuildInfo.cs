namespace VornFramework;

/// <summary>
/// The build info of a package, "AssetBundleBuildInfo.txt": the build's timestamp and the signs of
/// the two bundle file manifests shipped with it, as one line "timestamp|configSign|remoteConfigSign".
/// </summary>
public sealed class AssetBundleBuildInfo
{
    public const char PropertSeparator = '|';

    private const int FieldCount = 3;

    public AssetBundleBuildInfo(string timestamp, string configSign, string remoteConfigSign) =>
        Initialize(timestamp, configSign, remoteConfigSign);

    /// <summary>
    /// The build info of one line of text. The text is not trimmed, so a trailing line break stays
    /// in <see cref="remoteConfigSign"/>; fields after the third are ignored; with fewer than three
    /// fields every field stays empty.
    /// </summary>
    public AssetBundleBuildInfo(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        string[] pieces = text.Split(PropertSeparator);
        if (pieces.Length >= FieldCount)
        {
            Initialize(pieces[0], pieces[1], pieces[2]);
        }
    }

    /// <summary>Opaque text that identifies the build; compared only for equality.</summary>
    public string timestamp { get; private set; } = "";

    /// <summary>The sign of the package's "AssetBundleFiles.txt".</summary>
    public string configSign { get; private set; } = "";

    /// <summary>The sign of the package's "AssetBundleRemoteFiles.txt".</summary>
    public string remoteConfigSign { get; private set; } = "";

    public void Initialize(string timestamp, string configSign, string remoteConfigSign)
    {
        ArgumentNullException.ThrowIfNull(timestamp);
        ArgumentNullException.ThrowIfNull(configSign);
        ArgumentNullException.ThrowIfNull(remoteConfigSign);
        this.timestamp = timestamp;
        this.configSign = configSign;
        this.remoteConfigSign = remoteConfigSign;
    }

    /// <summary>The file form, without a line terminator.</summary>
    public override string ToString() =>
        timestamp + PropertSeparator + configSign + PropertSeparator + remoteConfigSign;
}
