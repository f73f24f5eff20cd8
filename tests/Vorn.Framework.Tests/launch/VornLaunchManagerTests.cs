/*
 * Runs the launch sequence in a test engine and checks what it leaves behind: the components in
 * their order, the log lines, the settings in force and the bundles loaded. A test first writes
 * its settings and, where it needs one, a package, because the launch reads them once the scene is
 * loaded. Launch then loads the launch scene and steps frames until the launcher's routine is
 * done. A failed launch is read from the routine's Error, and progress that ends on other threads
 * is awaited by stepping until a log line or value appears.
 */
using System.Net;
using System.Text.RegularExpressions;
using Game;
using VornEngine.Content;
using VornEngine.IO;
using VornEngine.Logging;
using VornEngine.Routines;
using VornEngine.SceneGraph;
using VornFramework.Tests.Infrastructure;

namespace VornFramework.Tests;

public class VornLaunchManagerTests
{
    /// <summary>
    /// The key is spelled the way the settings expect it; an unknown key ends the launch, as the
    /// enviromentNme case below shows. The loopback address keeps web server requests on this
    /// machine.
    /// </summary>
    private const string ReleaseSettings = "{\"enviromentName\": \"Release\", \"buildNumber\": 4, \"webServerAddress\": \"http://127.0.0.1:9/\"}";

    /// <summary>
    /// The order is part of what is tested: both the launcher's list and the components on its
    /// object are compared with it, element by element. A component added to the launch needs its
    /// place here too.
    /// </summary>
    private static readonly Type[] s_componentOrder =
    [
        typeof(ThreadLoom), typeof(PatchManager), typeof(LuaManager), typeof(AssetManager),
        typeof(AndroidBackDispatcher), typeof(EventTriggerManager), typeof(FontManager), typeof(AudioPlayer),
        typeof(TouchBridge), typeof(DownloaderManager), typeof(ConfigFileLoader), typeof(VornHttpClient),
        typeof(LocalNotificationComponent), typeof(VornNetStreamClient), typeof(NativeReceiver), typeof(AdjustComponent),
    ];

    /// <summary>The smallest package that launches: an entry module with an empty Main.</summary>
    private static void WriteEntryModule(EngineHarness h) =>
        new AssetPackage()
            .LuaBundle("lua_vornbase", ("Core_Kindel.lua.bytes", "function Main() end"))
            .LuaBundle(LuaScripts.FallbackBundle)
            .WriteTo(h.PackagePath);

    /// <summary>
    /// Settings and package have to be written before this call. No test adds a launcher itself:
    /// loading the scene brings it in, so Instance is read only after some frames have run. The
    /// wait ends when the routine is done, which says nothing about success; callers check Error
    /// themselves.
    /// </summary>
    private static VornLaunchManager Launch(EngineHarness h, int frames = 3)
    {
        Scenes.Load(BuiltinContent.LaunchSceneName);
        h.Step(frames);
        VornLaunchManager launcher = VornLaunchManager.Instance!;
        // The content start-up reads its files through transfers that end on worker threads.
        h.StepUntil(() => launcher.LaunchRoutine?.IsDone == true, sleepMs: 2);
        return launcher;
    }

    [Fact]
    public void LaunchAddsTheSixteenComponentsInOrderOnItsOwnObjectAndFinishes()
    {
        using var h = new EngineHarness();
        h.WriteSettings(ReleaseSettings);
        WriteEntryModule(h);
        VornLaunchManager launcher = Launch(h);

        Assert.True(launcher.LaunchRoutine!.IsDone);
        Assert.Null(launcher.LaunchRoutine.Error);
        Assert.True(h.Engine.Tweens.IsInitialized);
        Assert.Equal(s_componentOrder, launcher.ComponentList.Select(c => c.GetType()));
        // OfType leaves out the launcher, which sits on the same object but is not one of the
        // sixteen.
        Assert.Equal(s_componentOrder, launcher.GameObject.Components.OfType<FrameworkComponent>().Select(c => c.GetType()));
        Assert.All(launcher.ComponentList, c => Assert.True(c.IsActiveAndEnabled));
        Assert.Same(launcher.GameObject, ThreadLoom.Instance!.GameObject);
        Assert.NotNull(GameManager.Instance);
        Assert.NotSame(launcher.GameObject, GameManager.Instance!.GameObject);

        string start = Assert.Single(h.Log, e => e.EndsWith("[VornLaunchManager] Start"));
        // The clock time differs on each run, so its digits are matched by pattern, while the
        // anchors hold the rest of the line to the exact text.
        Assert.Matches(new Regex(@"^Plain: \d\d:\d\d:\d\d\.\d{3}[+-]\d\d\[Event\]\[Vorn\]\[VornLaunchManager\] Start$"), start);
    }

    [Fact]
    public void LauncherItsComponentsAndTheGameManagerSurviveLoadingTheMainScene()
    {
        using var h = new EngineHarness();
        h.WriteSettings(ReleaseSettings);
        VornLaunchManager launcher = Launch(h);
        // A plain object of the launch scene serves as the control: its destruction proves that
        // the scene was really replaced, so the survival of the others means something.
        var stray = new GameObject("scene object");

        launcher.LoadMainScene();
        h.Step();

        Assert.Equal(VornLaunchManager.MainSceneName, Scenes.Active.Name);
        Assert.False(EngineObject.IsAlive(stray));
        Assert.True(EngineObject.IsAlive(launcher));
        Assert.All(launcher.ComponentList, c => Assert.True(EngineObject.IsAlive(c)));
        Assert.True(EngineObject.IsAlive(GameManager.Instance));
    }

    /// <summary>
    /// Each row pairs a settings file with a word its error must contain. Text that is no JSON
    /// object is refused as a whole; a wrong type, an empty name, an address with another scheme or
    /// an unknown key is reported by the key concerned.
    /// </summary>
    [Theory]
    [InlineData("{ \"enviromentName\": ", "not a valid GameSettings")]
    [InlineData("[]", "not a valid GameSettings")]
    [InlineData("{\"buildNumber\": \"seven\"}", "buildNumber")]
    [InlineData("{\"enviromentName\": \"\"}", "enviromentName")]
    [InlineData("{\"webServerAddress\": \"ftp://x\"}", "webServerAddress")]
    [InlineData("{\"storeUrl\": \"file:///etc/passwd\"}", "storeUrl")]
    [InlineData("{\"reviewUrl\": \"javascript:alert(1)\"}", "reviewUrl")]
    [InlineData("{\"enviromentNme\": \"Test\"}", "enviromentNme")]
    public void BrokenSettingsEndTheLaunchAtItsFirstStepNamingTheFile(string json, string named)
    {
        using var h = new EngineHarness();
        h.WriteSettings(json);
        Scenes.Load(BuiltinContent.LaunchSceneName);
        h.Step(3);

        // The error does not come out of Step; it stays on the routine, so the test has to fetch
        // it from there.
        Routine launch = VornLaunchManager.Instance!.LaunchRoutine!;
        var error = Assert.IsType<BuiltinResourceException>(launch.Error);
        Assert.StartsWith("Builtin/GameSettings.json: ", error.Message);
        Assert.Contains(named, error.Message);
        // ThreadLoom is the first component a launch adds, so its absence shows that the launch
        // ended before adding any.
        Assert.Null(ThreadLoom.Instance);
        Assert.Contains(h.Log, e => e.StartsWith("Error:") && e.Contains("Builtin/GameSettings.json"));
    }

    [Fact]
    public void MissingSettingsWarnAndFallBackToTheTestEnvironment()
    {
        using var h = new EngineHarness();
        // No launch is needed here: reading Instance loads the settings, and with no file written
        // it answers with Test and build number 0.
        Assert.Equal(VornGameEnviroment.Test, GameSettings.Instance.enviromentName);
        Assert.Equal(0, GameSettings.Instance.GetBuildNumber());
        Assert.Contains("Warning: No GameSettings.", h.Log);
        Assert.True(GameSettings.IsCheatingUser);
    }

    [Fact]
    public void LogViewerAndFrameRateDisplayFollowTheCheatingUserFlag()
    {
        using var h = new EngineHarness();
        h.WriteSettings(ReleaseSettings);
        VornLaunchManager launcher = Launch(h);
        // Under the Release settings the flag starts out off, so the launch itself has created
        // neither display.
        Assert.Empty(FindRoots("Reporter"));
        Assert.Empty(FindRoots("FPSDisplay"));

        // The stored preference switches the flag while the game runs, but the displays follow
        // only when the Handle methods are called again.
        PreferenceStore.SetInt(GameSettings.CheatingUserPrefsKey, 1);
        launcher.HandleLogger();
        launcher.HandleFPS();
        GameObject viewer = Assert.Single(FindRoots("Reporter"));
        Assert.True(viewer.ActiveSelf);
        Assert.NotNull(viewer.FindComponent<LogViewer>());
        // The frame-rate display keeps itself across scene loads, so it is no root of the active scene.
        GameObject fps = FPSDisplayer.Current!;
        Assert.True(fps.ActiveSelf && EngineObject.IsAlive(fps));
        Assert.Equal("FPSDisplay", fps.Name);

        PreferenceStore.SetInt(GameSettings.CheatingUserPrefsKey, 0);
        launcher.HandleLogger();
        // Switching off hides the viewer without destroying it, so switching on again can show the
        // same object. A second one would make the Assert.Single below fail.
        Assert.False(viewer.ActiveSelf);
        Assert.True(EngineObject.IsAlive(viewer));

        PreferenceStore.SetInt(GameSettings.CheatingUserPrefsKey, 1);
        launcher.HandleLogger();
        Assert.Same(viewer, Assert.Single(FindRoots("Reporter")));
        Assert.True(viewer.ActiveSelf);
    }

    /// <summary>
    /// Sees only the roots of the active scene, so an object kept across scene loads is not found
    /// here.
    /// </summary>
    private static IEnumerable<GameObject> FindRoots(string name) =>
        Scenes.Active.RootObjects.Where(o => o.Name == name && EngineObject.IsAlive(o));

    [Fact]
    public void PreRequestLogsTheServerAnswer()
    {
        using var listener = new HttpListener();
        int port = LoopbackHttpServer.FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        // Answers a single request and then ends. It runs as a task because the test thread has to
        // go on stepping the engine, which is what sends the request.
        _ = Task.Run(async () =>
        {
            HttpListenerContext context = await listener.GetContextAsync();
            byte[] body = "hello"u8.ToArray();
            context.Response.OutputStream.Write(body);
            context.Response.Close();
        });

        using var h = new EngineHarness();
        h.WriteSettings($"{{\"enviromentName\": \"Release\", \"webServerAddress\": \"http://127.0.0.1:{port}/\"}}");
        Launch(h, frames: 1);
        // The answer arrives independently of the launch routine, so a finished launch does not
        // mean that it has been logged yet.
        h.StepUntil(() => h.Log.Any(e => e.Contains("PreRequest web server")), sleepMs: 5);

        Assert.Contains(h.Log, e => e.EndsWith("[Info][GameManager] PreRequest web server success:hello"));
    }

    [Fact]
    public void PreRequestFailureIsOnlyLogged()
    {
        using var h = new EngineHarness();
        // FreePort only supplies a number and nothing is started on it, so the connection fails.
        h.WriteSettings($"{{\"enviromentName\": \"Release\", \"webServerAddress\": \"http://127.0.0.1:{LoopbackHttpServer.FreePort()}/\"}}");
        // The entry module lets the rest of the launch succeed, so the null Error below shows that
        // the failed request did not reach the routine.
        WriteEntryModule(h);
        VornLaunchManager launcher = Launch(h, frames: 1);
        h.StepUntil(() => h.Log.Any(e => e.Contains("PreRequest web server")), sleepMs: 5);

        Assert.Contains(h.Log, e => e.Contains("[Info][GameManager] PreRequest web server failed:"));
        Assert.Null(launcher.LaunchRoutine!.Error);
    }

    [Fact]
    public void LaunchOnAPackageLoadsTheManifestAndEveryLuaBundleAndSelectsTheLanguageVariant()
    {
        using var h = new EngineHarness();
        h.WriteSettings(ReleaseSettings);
        new AssetPackage()
            .Texts("lua_vornbase", "Core_Kindel.lua.bytes")
            .Texts("lua_game", "Main.lua.bytes")
            .LuaBundle(LuaScripts.FallbackBundle)
            .Templates("variants_ui_login.english", ["Title"])
            .Templates("variants_ui_login.german", ["Title"])
            .WriteTo(h.PackagePath);
        VornLaunchManager launcher = Launch(h);

        Assert.Null(launcher.LaunchRoutine!.Error);
        // The names stay in the manager's own order here, because the log line joins them in that
        // order; only the comparison below sorts them.
        string[] luaBundles = [.. AssetManager.Instance!.LuaBundles.Select(b => b.Name)];
        Assert.Equal(["lua_bindlua", "lua_game", "lua_vornbase"], luaBundles.Order());
        Assert.Contains(h.Log, e => e.EndsWith("[Info][Vorn][VornLaunchManager] Lua bundles loaded: " + string.Join(", ", luaBundles)));
        Assert.IsType<EditorAssetLoader>(AssetManager.Instance.editorAssetLoader);
        Assert.DoesNotContain(h.Log, e => e.StartsWith("Error:"));

        GameObject? title = null;
        // The path says German and the package holds a German bundle, yet the english one is
        // expected to load. The variant therefore comes from the language selected and not from
        // the folder named in the path.
        AssetGroupRequest group = AssetManager.Instance.LoadAsset<GameObject>("Variants/UI/German/Login/Title", assets => title = assets[0]);
        h.StepUntil(() => title is not null, sleepMs: 2);
        Assert.Equal("variants_ui_login.english", AssetBundle.GetAllLoadedAssetBundles().Single(b => b.Name.StartsWith("variants_")).Name);
        group.Unload();
    }
}
