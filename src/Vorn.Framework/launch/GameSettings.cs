using System.Text.Json.Serialization;
using VornEngine.App;
using VornEngine.Content;
using VornEngine.IO;
using VornEngine.Logging;

namespace VornFramework;

/// <summary>
/// How this build was made: environment, build number, the web server address and the cheating-user
/// flag that turns on the debugging aids. Stored as the built-in settings object "GameSettings"
/// (<c>Builtin/GameSettings.json</c>), which the content builder writes from the game's description.
/// </summary>
public sealed class GameSettings : DataAsset
{
    public const string EnviromentNamePrefsKey = "GameSettings.EnviromentName";
    public const string CheatingUserPrefsKey = "CheatingData.IsCheatingUser";
    public const string ResourceName = "GameSettings";

    /// <summary>The web server the launcher's pre-request reaches when the settings name none.</summary>
    public const string DefaultWebServerAddress = "http://127.0.0.1:5080/";

    /// <summary>The AES key text of packets and HTTP bodies when the settings name none.</summary>
    public const string DefaultAesKey = "A7E03C9B52D8F146BE2790C5D38A61F4";

    private static readonly object s_lock = new();
    private static GameSettings? s_instance;
    private static string? s_currentLanguageCode;
    private static string? s_currentLanguageConfigName;

    [JsonInclude, JsonPropertyName("enviromentName")]
    private string _enviromentName = VornGameEnviroment.Test;

    [JsonInclude, JsonPropertyName("buildNumber")]
    private int _buildNumber;

    [JsonInclude, JsonPropertyName("webServerAddress")]
    private string _webServerAddress = DefaultWebServerAddress;

    [JsonInclude, JsonPropertyName("aesKey")]
    private string _aesKey = DefaultAesKey;

    [JsonInclude, JsonPropertyName("storeUrl")]
    private string _storeUrl = "";

    [JsonInclude, JsonPropertyName("reviewUrl")]
    private string _reviewUrl = "";

    /// <summary>
    /// Has a worker build the serializer's description of the settings object, most of the cost of
    /// the first read of <see cref="Instance"/>, while the process goes on starting. Nothing is read
    /// and nothing changes but the serializer's own cache, so calling it early changes no result.
    /// </summary>
    public static Task PrepareReading() => Task.Run(static () => DataAssetJson.Options.GetTypeInfo(typeof(GameSettings)));

    /// <summary>
    /// The settings object, loaded from built-in resources on first use. Without one, a default
    /// object (environment "Test", build 0) and the warning "No GameSettings.". A settings file that
    /// is broken raises a <see cref="BuiltinResourceException"/> naming the file, on every use.
    /// </summary>
    public static GameSettings Instance
    {
        get
        {
            lock (s_lock)
            {
                if (s_instance is not null)
                {
                    return s_instance;
                }
                GameSettings? loaded = BuiltinResources.LoadObject<GameSettings>(ResourceName);
                if (loaded is null)
                {
                    EngineLog.Warning("No GameSettings.");
                    loaded = new GameSettings { Name = ResourceName };
                }
                loaded.Validate();
                s_instance = loaded;
                return loaded;
            }
        }
    }

    public int GetBuildNumber() => _buildNumber;

    /// <summary>The root URL of the game's web server.</summary>
    public string WebServerAddress => _webServerAddress;

    /// <summary>The AES key text used when a caller gives none; shared with the game server.</summary>
    public string AesKey => _aesKey;

    /// <summary>The game's store page on a desktop (a "{appId}" in it stands for the app id); empty when it has none.</summary>
    public string StoreUrl => _storeUrl;

    /// <summary>The page where a desktop player reviews the game; empty when it has none.</summary>
    public string ReviewUrl => _reviewUrl;

    public static string GetVersion() => AppInfo.Version;

    public static string GetFullVersion() =>
        GetVersion() + "." + Instance.GetBuildNumber().ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The environment: the preference-store override when set, else the built value.</summary>
    [JsonIgnore]
    public string enviromentName
    {
        get => PreferenceStore.HasKey(EnviromentNamePrefsKey)
            ? PreferenceStore.GetString(EnviromentNamePrefsKey, _enviromentName)
            : _enviromentName;
        set
        {
            _enviromentName = value;
            PreferenceStore.SetString(EnviromentNamePrefsKey, value);
        }
    }

    public static bool IsRelease() => Instance.enviromentName == VornGameEnviroment.Release;

    public static bool IsBeta() => Instance.enviromentName == VornGameEnviroment.Beta;

    public static bool IsReleaseOrBeta() => IsRelease() || IsBeta();

    public static bool RecordLaunchTimeEnabled => !IsReleaseOrBeta();

    /// <summary>
    /// Whether this user gets the debugging aids: always in the editor and outside release and beta
    /// builds, else when the preference "CheatingData.IsCheatingUser" is non-zero. Evaluated afresh on every read.
    /// </summary>
    public static bool IsCheatingUser =>
        AppInfo.IsEditor || !IsReleaseOrBeta() || PreferenceStore.GetInt(CheatingUserPrefsKey, 0) != 0;

    /// <summary>Used by the build pipeline; does not touch the preference store.</summary>
    public void SetBuildParamsInEditor(string enviromentName, int buildNumber)
    {
        _enviromentName = enviromentName;
        _buildNumber = buildNumber;
    }

    public static string CurrentLanguage
    {
        get => LocalizationSettings.CurrentLanguage;
        set
        {
            LocalizationSettings.CurrentLanguage = value;
            s_currentLanguageCode = null;
            s_currentLanguageConfigName = null;
        }
    }

    /// <summary>The culture code of the current language; a language without one is a <see cref="KeyNotFoundException"/>.</summary>
    public static string CurrentLanguageCode
    {
        get
        {
            if (string.IsNullOrEmpty(s_currentLanguageCode))
            {
                s_currentLanguageCode = SupportedLanguages.LanguageCodeMap[CurrentLanguage];
            }
            return s_currentLanguageCode;
        }
    }

    /// <summary>The text table of the current language; empty when the language has none.</summary>
    public static string CurrentLanguageConfigName
    {
        get
        {
            if (string.IsNullOrEmpty(s_currentLanguageConfigName))
            {
                s_currentLanguageConfigName =
                    SupportedLanguages.LanguageConfigNameMap.TryGetValue(CurrentLanguage, out string? name) ? name : "";
            }
            return s_currentLanguageConfigName;
        }
    }

    public static string GetLanguageCode(string language) =>
        SupportedLanguages.LanguageCodeMap.TryGetValue(language, out string? code) ? code : CurrentLanguageCode;

    public static string GetLanguageConfigName(string language) =>
        SupportedLanguages.LanguageConfigNameMap.TryGetValue(language, out string? name) ? name : CurrentLanguageConfigName;

    public static IReadOnlyList<string> GetSupportedLanguageList() => SupportedLanguages.SupportedList;

    public static bool SimulateAssetBundleInEditor
    {
        get => AssetBundleSettings.SimulateAssetBundleInEditor;
        set => AssetBundleSettings.SimulateAssetBundleInEditor = value;
    }

    public static bool SimulateSafeAreaInEditor
    {
        get => AdaptiverSettings.SimulateSafeAreaInEditor;
        set => AdaptiverSettings.SimulateSafeAreaInEditor = value;
    }

    /// <summary>Script debugging; off on devices, and setting it has no effect.</summary>
    public static bool LuaDebug
    {
        get => false;
        set { }
    }

    /// <summary>Editor debugging; off on devices, and setting it has no effect.</summary>
    public static bool EditorDebug
    {
        get => false;
        set { }
    }

    /// <summary>An editor persistence hook; nothing to do in a player.</summary>
    public static void Save()
    {
    }

    /// <summary>Forgets the loaded object and the language caches, for a new engine run.</summary>
    internal static void ResetState()
    {
        lock (s_lock)
        {
            s_instance = null;
        }
        s_currentLanguageCode = null;
        s_currentLanguageConfigName = null;
    }

    private void Validate()
    {
        const string file = BuiltinResources.FolderName + "/" + ResourceName + ".json";
        if (string.IsNullOrWhiteSpace(_enviromentName))
        {
            throw new BuiltinResourceException($"{file}: \"enviromentName\" must be a non-empty text");
        }
        if (_buildNumber < 0)
        {
            throw new BuiltinResourceException($"{file}: \"buildNumber\" must be zero or positive, not {_buildNumber}");
        }
        if (!Uri.TryCreate(_webServerAddress, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new BuiltinResourceException($"{file}: \"webServerAddress\" must be an absolute http or https URL, not \"{_webServerAddress}\"");
        }
        CheckPage(file, "storeUrl", _storeUrl);
        CheckPage(file, "reviewUrl", _reviewUrl);
        // The key is a secret, so the message names only its length.
        if (_aesKey is null || !System.Text.Ascii.IsValid(_aesKey) || _aesKey.Length is not (16 or 24 or 32))
        {
            string actual = _aesKey is null ? "null" : !System.Text.Ascii.IsValid(_aesKey) ? "a text with characters outside ASCII" : $"{_aesKey.Length} characters";
            throw new BuiltinResourceException($"{file}: \"aesKey\" must be 16, 24 or 32 ASCII characters, not {actual}");
        }
    }

    // A page is opened by the desktop's opener, so nothing but a web address may reach it.
    private static void CheckPage(string file, string member, string? url)
    {
        if (url is null || (url.Length > 0 && (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))))
        {
            throw new BuiltinResourceException($"{file}: \"{member}\" must be empty or an absolute http or https URL, not \"{url}\"");
        }
    }
}
