using System.Collections;
using Game;
using VornEngine.Content;
using VornEngine.Lua;
using VornEngine.Routines;
using VornEngine.SceneGraph;
using VornEngine.Tweening;

namespace VornFramework;

/// <summary>
/// Brings the framework up in its fixed order on the first scene's launcher object, and restarts
/// it on the scripts' request. It survives scene loads together with every component it adds.
/// </summary>
public sealed class VornLaunchManager : Manager
{
    public const string MainSceneName = "Main";
    public const string ReporterTemplateName = "Reporter";
    public const string FpsTemplateName = "FPSDisplay";
    public const string DestroyGameFunction = "DestroyGame";
    public const string PauseFunction = "OnApplicationPause";
    public const string QuitFunction = "OnApplicationQuit";

    private static readonly IVornLogger s_logger = VornLogger.GetLogger<VornLaunchManager>().WithPrefixVornTag();

    public static VornLaunchManager? Instance { get; private set; }

    private GameManager? _gameManager;
    private GameObject? _logger;
    private GameObject? _fps;

    /// <summary>The launch routine; its <see cref="Routine.Error"/> tells why a launch stopped.</summary>
    public Routine? LaunchRoutine { get; private set; }

    protected override void OnCreate()
    {
        Instance = this;
        EngineObject.KeepAcrossScenes(GameObject);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    internal static void ResetState() => Instance = null;

    protected override void OnFirstFrame() => LaunchRoutine = StartRoutine(Launch());

    /// <summary>The launch sequence. An error ends it at the failing step; nothing retries.</summary>
    private IEnumerator Launch()
    {
        s_logger.Event("Start");
        LaunchPhases.Mark("launch start");
        HandleLogger();
        HandleFPS();
        InitSafeAreaInEditor();
        TweenEngine.Current.Initialize();
        AddComponents();
        LaunchPhases.Mark("components added");
        StartGameManager();
        LaunchPhases.Mark("game manager started");
        // Nothing before the config step needs the package's config manifest, so it is read while
        // the content starts up instead of after it.
        Routine configFiles = StartRoutine(ConfigFileLoader.Instance!.Initialize());
        yield return InitVornAsset();
        InitGameAsset();
        LaunchPhases.Mark("game assets");
        yield return configFiles;
        LaunchPhases.Mark("config files");
        SafeAreaAdaptiver.Initialize();
        LuaManager.Instance!.InitStart();
    }

    /// <summary>Tears the game down and brings the content and scripts up again, keeping the connection and configuration.</summary>
    public void RestartGame() => StartRoutine(Restart());

    private IEnumerator Restart()
    {
        // The scripts tear their game down with the bundles already gone, so nothing they require
        // then can come from the content that is about to be replaced.
        LuaManager.Instance!.ClearSearchBundle();
        LuaManager.Instance.CallFunction(DestroyGameFunction);
        RestartAllComponents();
        yield return InitVornAsset();
        LuaManager.Instance!.RestartMain();
    }

    /// <summary>
    /// Tells the scripts that the application was paused or resumed, once they exist. A script error
    /// there is the scripts' own to read in the log; the pause goes on for every other component.
    /// </summary>
    protected override void OnPause(bool paused)
    {
        if (LuaManager.Instance is not { } lua)
        {
            return;
        }
        using LuaFunction? function = lua.GetFunction(PauseFunction);
        LuaFunctionHelper.Call(function, paused);
    }

    /// <summary>Tells the scripts that the application quits, once they exist.</summary>
    protected override void OnQuit() => LuaManager.Instance?.CallFunction(QuitFunction);

    /// <summary>Loads the scene "Main", replacing every loaded scene; the launcher and its services stay.</summary>
    public void LoadMainScene() => Scenes.Load(MainSceneName);

    /// <summary>Shows the in-game log viewer to cheating users and hides it from everybody else.</summary>
    public void HandleLogger() => Handle(ref _logger, ReporterTemplateName);

    /// <summary>Shows the frame-rate display to cheating users and hides it from everybody else.</summary>
    public void HandleFPS() => Handle(ref _fps, FpsTemplateName);

    private static void Handle(ref GameObject? instance, string templateName)
    {
        if (GameSettings.IsCheatingUser)
        {
            if (!EngineObject.IsAlive(instance))
            {
                GameObject template = BuiltinResources.LoadTemplate(templateName)
                    ?? throw new InvalidOperationException(LaunchMessages.Format(LaunchMessages.TemplateMissingFormat, templateName));
                instance = EngineObject.Clone(template);
            }
            instance!.SetActive(true);
        }
        else if (EngineObject.IsAlive(instance))
        {
            instance!.SetActive(false);
        }
    }

    /// <summary>A hook for simulating the safe area in the editor; devices have nothing to do.</summary>
    private static void InitSafeAreaInEditor()
    {
    }

    private void AddComponents()
    {
        AddComponent<ThreadLoom>();
        AddComponent<PatchManager>();
        AddComponent<LuaManager>();
        AddComponent<AssetManager>();
        AddComponent<AndroidBackDispatcher>();
        AddComponent<EventTriggerManager>();
        AddComponent<FontManager>();
        AddComponent<AudioPlayer>();
        AddComponent<TouchBridge>();
        AddComponent<DownloaderManager>();
        AddComponent<ConfigFileLoader>();
        AddComponent<VornHttpClient>();
        AddComponent<LocalNotificationComponent>();
        AddComponent<VornNetStreamClient>();
        AddComponent<NativeReceiver>();
        AddComponent<AdjustComponent>();
    }

    private void InitGameManager()
    {
        if (_gameManager is not null)
        {
            return;
        }
        GameObject template = BuiltinResources.LoadTemplate(GameManager.TemplateName)
            ?? throw new InvalidOperationException(LaunchMessages.Format(LaunchMessages.TemplateMissingFormat, GameManager.TemplateName));
        GameObject instance = EngineObject.Clone(template);
        EngineObject.KeepAcrossScenes(instance);
        _gameManager = instance.FindComponent<GameManager>();
    }

    private void StartGameManager()
    {
        InitGameManager();
        _gameManager?.StartManager();
    }

    private void InitGameAsset() => _gameManager?.InitGameAsset();

    /// <summary>Content start-up, shared by launch and restart.</summary>
    private IEnumerator InitVornAsset()
    {
        if (!AssetBundleSettings.SimulateAssetBundleInEditor)
        {
            yield return StartRoutine(PatchManager.Instance!.Initialize());
            LaunchPhases.Mark("patch manifests");
            // The Lua bundles depend on no other bundle, so they are read while the bundle manifest is.
            Routine luaBundles = StartRoutine(AssetManager.Instance!.LoadLuaBundle());
            yield return StartRoutine(AssetManager.Instance!.LoadManifest());
            LaunchPhases.Mark("bundle manifest");
            yield return luaBundles;
            LaunchPhases.Mark("lua bundles");
            s_logger.Info(["Lua bundles loaded: ", string.Join(", ", AssetManager.Instance.LuaBundles.Select(static b => b.Name))]);
        }
        AssetManager.Instance!.editorAssetLoader = new EditorAssetLoader();
        AssetManager.Instance.SetActiveVariants([LocalizationSettings.CurrentLanguage]);
    }
}
