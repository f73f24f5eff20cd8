namespace VornFramework;

/// <summary>The asset manager's log texts; a message is the text followed by the name or path it is about.</summary>
internal static class AssetManagerMessages
{
    public const string ManifestNotLoaded = "Manifest is not loaded.";
    public const string NoMatchingVariant = "There was no matching active variant: ";
    public const string LoadBundleFailed = "Load bundle failed:";
    public const string LoadAssetFailed = "Load asset failed:";
    public const string EmptyPath = "Path canot be empty.";

    public static string AlreadyLoaded(string bundleName) => "[" + bundleName + "] is already loaded.";

    public static string NoBundleAfterLoad(string bundleName) => "Load success, but get bundle failed: [" + bundleName + "].";

    public static string TransferFailed(string bundleName, string error, string url) =>
        "Load AssetBundle failed. BundleName: " + bundleName + " Error: " + error + " URL: " + url;
}
