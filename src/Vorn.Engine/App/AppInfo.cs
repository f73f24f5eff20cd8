namespace VornEngine.App;

/// <summary>Facts about the running application and its folders, plus quit, pause and focus.</summary>
public static class AppInfo
{
    private static EngineOptions s_options = new();

    public static string PackageDataPath { get; private set; } = "";

    public static string PersistentDataPath { get; private set; } = "";

    public static string GameFolder { get; private set; } = "";

    public static RuntimePlatform Platform { get; private set; } = RuntimePlatform.Android;

    public static bool IsEditor => s_options.IsEditor;

    public static string Version => s_options.Version;

    public static string SystemLanguage => s_options.SystemLanguage;

    public static string DeviceModel => s_options.Device.Model;

    public static string OperatingSystem => s_options.Device.OperatingSystem;

    /// <summary>The system version the device profile reports ("28" for Android 9).</summary>
    public static string SystemVersion => s_options.Device.SystemVersion;

    /// <summary>Settable so a run (or a test) can simulate a device that lost its network.</summary>
    public static InternetReachability InternetReachability { get; set; } =
        InternetReachability.ReachableViaLocalAreaNetwork;

    public static bool IsPaused { get; internal set; }

    public static bool IsFocused { get; internal set; } = true;

    /// <summary>Set by <see cref="Quit"/>; the host loop stops at the end of the frame.</summary>
    public static bool QuitRequested { get; internal set; }

    /// <summary>Asks the host to end the application after the current frame.</summary>
    public static void Quit() => QuitRequested = true;

    internal static void Configure(EngineOptions options)
    {
        s_options = options;
        PackageDataPath = Path.GetFullPath(options.PackageDataPath);
        PersistentDataPath = Path.GetFullPath(options.PersistentDataPath);
        GameFolder = Path.GetFullPath(options.GameFolder);
        Platform = options.IsEditor ? EditorPlatform() : options.Device.Platform;
        IsPaused = false;
        IsFocused = true;
        QuitRequested = false;
        InternetReachability = InternetReachability.ReachableViaLocalAreaNetwork;
    }

    private static RuntimePlatform EditorPlatform() =>
        System.OperatingSystem.IsWindows() ? RuntimePlatform.WindowsEditor
        : System.OperatingSystem.IsMacOS() ? RuntimePlatform.OSXEditor
        : RuntimePlatform.LinuxEditor;
}
