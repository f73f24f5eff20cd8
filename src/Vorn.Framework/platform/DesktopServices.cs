namespace VornFramework;

/// <summary>
/// Where the desktop counterparts of the phone's cloud services send their requests: the object
/// store that <see cref="CosUploader"/> uploads to and the attribution service that
/// <see cref="AdjustComponent"/> reports to. Both sit below the game's web server unless a host
/// (a test, a player option) points them elsewhere.
/// </summary>
public static class DesktopServices
{
    public const string ObjectStorePath = "objects/";

    public const string AttributionPath = "attribution/";

    private static string? s_objectStoreAddress;
    private static string? s_attributionAddress;

    /// <summary>The object store's root URL, ending in "/"; buckets and keys follow it.</summary>
    public static string ObjectStoreAddress
    {
        get => s_objectStoreAddress ?? Below(ObjectStorePath);
        set => s_objectStoreAddress = WithSlash(value);
    }

    /// <summary>The attribution service's root URL, ending in "/"; "session" and "event" follow it.</summary>
    public static string AttributionAddress
    {
        get => s_attributionAddress ?? Below(AttributionPath);
        set => s_attributionAddress = WithSlash(value);
    }

    internal static void ResetState()
    {
        s_objectStoreAddress = null;
        s_attributionAddress = null;
    }

    private static string Below(string path) => WithSlash(GameSettings.Instance.WebServerAddress) + path;

    private static string WithSlash(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        return address.EndsWith('/') ? address : address + "/";
    }
}
