using VornEngine.Audio;
using VornEngine.Device;

namespace VornEngine.App;

/// <summary>Everything the engine is started with. Paths are made absolute when the engine starts.</summary>
public sealed class EngineOptions
{
    /// <summary>Read-only content shipped with the game (bundles, manifests, Builtin/).</summary>
    public string PackageDataPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Writable folder that keeps downloads and the preference store between runs.</summary>
    public string PersistentDataPath { get; init; } = DefaultPersistentDataPath();

    /// <summary>The game folder: the game's own sources in editor runs, else the application's folder.</summary>
    public string GameFolder { get; init; } = AppContext.BaseDirectory;

    public DeviceProfile Device { get; init; } = DeviceProfile.Default;

    /// <summary>Draws the frames; null gives a headless backend of the device screen's size. The caller owns a backend it passes.</summary>
    public Rendering.IRenderBackend? RenderBackend { get; init; }

    /// <summary>Where pointers, keys, text, the wheel and window focus come from; none means a fresh <see cref="HeadlessInputSource"/>.</summary>
    public IInputSource? Input { get; init; }

    /// <summary>What plays sound; none means a fresh <see cref="HeadlessAudioBackend"/>. Its owner disposes it.</summary>
    public IAudioBackend? Audio { get; init; }

    /// <summary>
    /// Whether the device has an on-screen keyboard: text fields then type through its panel, as on
    /// a phone. Off, they take the typing directly, as on a desktop.
    /// </summary>
    public bool ScreenKeyboard { get; init; }

    /// <summary>Runs as the editor simulation: the platform becomes the editor of the host system.</summary>
    public bool IsEditor { get; init; }

    /// <summary>The application's version text.</summary>
    public string Version { get; init; } = "1.0.0";

    /// <summary>The device language by its English name ("English", "Chinese" …).</summary>
    public string SystemLanguage { get; init; } = "English";

    /// <summary>Name of the preference store file inside the persistent data directory.</summary>
    public string PreferenceFileName { get; init; } = "PreferenceStore.json";

    public static string DefaultPersistentDataPath() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData,
            Environment.SpecialFolderOption.Create), "Vorn");
}
