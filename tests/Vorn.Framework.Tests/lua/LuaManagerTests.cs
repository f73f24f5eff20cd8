/*
 * Drives the script manager through whole launches of the engine. A test prepares a package of Lua
 * bundles, or a game folder for the editor, then loads the launch scene and steps frames until the
 * launch routine ends. It then checks the log, the routine's error and values in the Lua state.
 * Settings and scripts have to be written before the launch, since that is when they are read. By
 * swapping the entry module, the tests reach startup, restart, pause and quit, script errors,
 * frame events and frame routines.
 */
using VornEngine.App;
using VornEngine.Lua;
using VornEngine.SceneGraph;
using VornFramework.Tests.Infrastructure;

namespace VornFramework.Tests;

public class LuaManagerTests
{
    private const string ReleaseSettings = "{\"enviromentName\": \"Release\", \"webServerAddress\": \"http://127.0.0.1:9/\"}";

    // The entry module reaches every bundle: a dotted name into lua_game, a module of its own bundle,
    // a loose script of the fallback bundle, and a path whose first segment names no bundle.
    private const string Kindel = """
        local Log = require("VornBase/Core/Log")
        local Words = require("Words")
        local Orphan = require("Tools/Orphan")
        local cjson = require("cjson")
        local bit = require("bit")
        function Main()
            Log.Line("main " .. cjson.decode('{"n": 6}').n .. " " .. bit.band(6, 3))
            Log.Line(table.concat(Words.Split("a bc"), "|") .. " " .. Orphan)
            require("Game.Main").Start()
            print("tabs", 1, nil, true)
        end
        """;

    /// <summary>
    /// Asset names hold the path below the bundle with underscores for slashes, so this one answers
    /// to "VornBase/Core/Log". Its "[Lua] " prefix lets tests tell the scripts' own lines from
    /// other plain output.
    /// </summary>
    private static readonly (string, string)[] s_vornbase =
    [
        ("Core_Log.lua.bytes", "return { Line = function(text) print(\"[Lua] \" .. text) end }"),
    ];

    /// <summary>
    /// The shared entry module does not require Late, so the restart test can use it to ask whether
    /// bundles are reachable at a given moment.
    /// </summary>
    private static readonly (string, string)[] s_game =
    [
        ("Main.lua.bytes", "return { Start = function() print(\"[Lua] game start\") end }"),
        ("Late.lua.bytes", "return \"late\""),
    ];

    /// <summary>
    /// Words splits at spaces through lpeg, so "a bc" becomes a and bc. Tools_Orphan keeps its
    /// first segment in the asset name because no bundle is called lua_tools.
    /// </summary>
    private static readonly (string, string)[] s_bindlua =
    [
        ("Words.lua.bytes", """
            local lpeg = require("lpeg")
            local words = lpeg.Ct((lpeg.P(" ")^0 * lpeg.C((1 - lpeg.P(" "))^1))^0)
            return { Split = function(text) return words:match(text) end }
            """),
        ("Tools_Orphan.lua.bytes", "return \"orphan\""),
    ];

    /// <summary>A harness whose package holds the three Lua bundles, with the entry module and extra game scripts given by the test.</summary>
    private static EngineHarness Harness(string kindel = Kindel, params (string Asset, string Source)[] extraGame)
    {
        var h = new EngineHarness();
        h.WriteSettings(ReleaseSettings);
        // The entry module joins lua_vornbase here rather than in the shared array, so a test can
        // replace it and keep the other scripts.
        new AssetPackage()
            .LuaBundle("lua_vornbase", [("Core_Kindel.lua.bytes", kindel), .. s_vornbase])
            .LuaBundle("lua_game", [.. s_game, .. extraGame])
            .LuaBundle("lua_bindlua", s_bindlua)
            .WriteTo(h.PackagePath);
        return h;
    }

    /// <summary>
    /// Returns once the launch routine is done, which includes a launch that ended in an error.
    /// Nothing is asserted here, so the caller has to look at LaunchRoutine.Error itself.
    /// </summary>
    private static VornLaunchManager Launch(EngineHarness h)
    {
        Scenes.Load(BuiltinContent.LaunchSceneName);
        h.Step(3);
        VornLaunchManager launcher = VornLaunchManager.Instance!;
        h.StepUntil(() => launcher.LaunchRoutine?.IsDone == true, sleepMs: 2);
        return launcher;
    }

    private static int IndexOf(IReadOnlyList<string> log, string ending)
    {
        // Takes the first line with this ending. The check that follows matters to the order
        // tests: a missing line would give -1, which could pass as the earliest entry.
        int index = log.ToList().FindIndex(e => e.EndsWith(ending, StringComparison.Ordinal));
        Assert.True(index >= 0, $"no log line ends with \"{ending}\"");
        return index;
    }

    [Fact]
    public void LaunchRunsTheEntryModuleAndMainAcrossTheBundlesAfterTheLuaBundlesLoaded()
    {
        using EngineHarness h = Harness();
        VornLaunchManager launcher = Launch(h);

        Assert.Null(launcher.LaunchRoutine!.Error);
        IReadOnlyList<string> log = h.Log;
        // The numbers prove that the native modules work: cjson reads 6 from the text, and
        // bit.band(6, 3) is 110 and 011 in binary, which leaves 010, or 2.
        int[] order =
        [
            IndexOf(log, "[Event][Vorn][VornLaunchManager] Start"),
            IndexOf(log, "Plain: ***** lua manager awake"),
            IndexOf(log, "[VornLaunchManager] Lua bundles loaded: lua_vornbase, lua_game, lua_bindlua"),
            IndexOf(log, "[Event][Vorn][LuaManager] *** StartMain DoFile Main.lua"),
            IndexOf(log, "Plain: [Lua] main 6 2"),
            IndexOf(log, "Plain: [Lua] a|bc orphan"),
            IndexOf(log, "Plain: [Lua] game start"),
            IndexOf(log, "Plain: tabs\t1\tnil\ttrue"),
        ];
        // Sorting must change nothing, so the lines have to appear in the log in exactly the
        // listed order.
        Assert.Equal(order.Order(), order);
        Assert.DoesNotContain(log, e => e.StartsWith("Error:"));
    }

    /// <summary>
    /// The cases fail in turn inside Main, in a module it requires, on a module that does not
    /// exist, in the body of the entry module, and while compiling. The last has no traceback
    /// because a chunk that does not compile never runs.
    /// </summary>
    [Theory]
    [InlineData("function Main() local t = nil; return t.field end", "VornBase/Core/Kindel:1: attempt to index local 't'", true)]
    [InlineData("function Main() require(\"Game/Broken\") end", "Game/Broken:2: broken game", true)]
    [InlineData("function Main() require(\"Game/Missing\") end", "no script 'Game/Missing' in the script loader", true)]
    [InlineData("error(\"no entry\")", "VornBase/Core/Kindel:1: no entry", true)]
    [InlineData("function Main( end", "VornBase/Core/Kindel:1:", false)]
    public void AScriptErrorAtStartEndsTheLaunchWithItsMessageInTheLog(string kindel, string message, bool hasTraceback)
    {
        using EngineHarness h = Harness(kindel, ("Broken.lua.bytes", "local x = 1\nerror(\"broken game\")"));
        VornLaunchManager launcher = Launch(h);

        var error = Assert.IsType<LuaException>(launcher.LaunchRoutine!.Error);
        Assert.Contains(message, error.LuaMessage);
        Assert.Equal(hasTraceback, error.LuaTraceback.StartsWith("stack traceback:", StringComparison.Ordinal));
        // Single also guards against the same failure being logged twice on its way up.
        string logged = Assert.Single(h.Log, e => e.StartsWith("Error:") && e.Contains(message));
        Assert.Equal(hasTraceback, logged.Contains("stack traceback:"));
    }

    /// <summary>
    /// A bad descriptor set must not raise: pb.load returns nil and a message, and print puts both
    /// after the type of pb.encode on one tab-separated line.
    /// </summary>
    [Fact]
    public void TheEntryModuleRequiresPbAndGetsNilAndAMessageForABrokenDescriptorSet()
    {
        using EngineHarness h = Harness("""
            local pb = require("pb")
            function Main() print("pb", type(pb.encode), pb.load("\10\5ab")) end
            """);
        Launch(h);

        Assert.Contains(h.Log, e => e.StartsWith("Plain: pb\tfunction\tnil\tmalformed descriptor set", StringComparison.Ordinal));
    }

    /// <summary>
    /// Three outcomes are covered: a global that is missing or no function is passed over quietly,
    /// a script failure comes out as a LuaException, and a function that returns a value can be
    /// called again and again.
    /// </summary>
    [Fact]
    public void CallFunctionSkipsWhatIsNoFunctionAndRaisesAScriptErrorWithItsTraceback()
    {
        using EngineHarness h = Harness(Kindel + """

            NotAFunction = 3
            function Fails(x) error("failed on purpose") end
            function Counts() Count = (Count or 0) + 1; return {} end
            """);
        Launch(h);
        LuaManager lua = LuaManager.Instance!;

        lua.CallFunction("Missing");
        lua.CallFunction("NotAFunction");
        var failure = Assert.Throws<LuaException>(() => lua.CallFunction("Fails"));
        lua.CallFunction("Counts");
        lua.CallFunction("Counts");

        Assert.Contains("VornBase/Core/Kindel:13: failed on purpose", failure.LuaMessage);
        Assert.StartsWith("stack traceback:", failure.LuaTraceback);
        // Count goes from nil to 1 and then to 2, so globals persist from one call to the next.
        Assert.Equal(2.0, lua.State!.GetNumber("Count"));
    }

    /// <summary>
    /// Starts is a global, so its value tells whether the Lua state survived a restart. The text
    /// opens with a blank line because Kindel ends without a line break, and its final "end" would
    /// otherwise run into the next word. In DestroyGame, tostring prints just the first result of
    /// pcall, which is whether the require worked.
    /// </summary>
    private const string Lifecycle = Kindel + """

        Starts = (Starts or 0) + 1
        local Log = require("VornBase/Core/Log")
        Log.Line("kindel run " .. Starts)
        function DestroyGame()
            Log.Line("destroy: log module kept " .. tostring(package.loaded["VornBase/Core/Log"] == Log)
                .. ", late module " .. tostring(pcall(require, "Game/Late")))
        end
        function OnApplicationPause(paused) Log.Line("pause " .. tostring(paused)) end
        function OnApplicationQuit() Log.Line("quit") end
        """;

    [Fact]
    public void RestartDestroysTheGameWithoutBundlesAndRunsMainAgainOnceTheyAreLoaded()
    {
        using EngineHarness h = Harness(Lifecycle);
        VornLaunchManager launcher = Launch(h);
        // The first launch logged many of the same lines, so the searches below look only past
        // this point.
        int restartFrom = h.Log.Count;

        launcher.RestartGame();
        // The wait ends on the last line Main logs through the Log module, by which time the lines
        // checked below have been written.
        h.StepUntil(() => h.Log.Skip(restartFrom).Count(e => e.EndsWith("[Lua] game start")) == 1, sleepMs: 2);

        IReadOnlyList<string> log = [.. h.Log.Skip(restartFrom)];
        // DestroyGame finds the Log module still cached but cannot load Late, so the bundles are
        // already gone when it runs. The entry module then runs a second time in the same state,
        // hence "kindel run 2".
        int[] order =
        [
            IndexOf(log, "Plain: [Lua] destroy: log module kept true, late module false"),
            IndexOf(log, "[VornLaunchManager] Lua bundles loaded: lua_vornbase, lua_game, lua_bindlua"),
            IndexOf(log, "[Event][Vorn][LuaManager] *** Restart DoFile Main.lua"),
            IndexOf(log, "Plain: [Lua] kindel run 2"),
            IndexOf(log, "Plain: [Lua] main 6 2"),
        ];
        Assert.Equal(order.Order(), order);
        Assert.DoesNotContain(log, e => e.StartsWith("Error:"));
        // The failed require during DestroyGame leaves nothing behind that blocks a later one:
        // with the bundles back, Late loads.
        Assert.Equal("late", LuaManager.Instance!.State!.CallFunction("require", "Game/Late")[0]);
    }

    /// <summary>
    /// The plain entry module defines neither handler, so the second case expects no script line
    /// and no error either.
    /// </summary>
    [Theory]
    [InlineData(Lifecycle, new[] { "[Lua] pause true", "[Lua] pause false", "[Lua] quit" })]
    [InlineData(Kindel, new string[0])]
    public void PauseResumeAndQuitReachTheScriptsWhenTheyListen(string kindel, string[] expected)
    {
        using EngineHarness h = Harness(kindel);
        Launch(h);
        int from = h.Log.Count;

        h.Engine.SetPaused(true);
        h.Engine.SetPaused(false);
        h.Engine.Quit();

        IReadOnlyList<string> log = [.. h.Log.Skip(from)];
        // Filtering on the script prefix keeps engine output out of the comparison, which checks
        // the order and the exact number of lines.
        Assert.Equal(expected, log.Where(e => e.StartsWith("Plain: [Lua]")).Select(e => e["Plain: ".Length..]));
        Assert.DoesNotContain(log, e => e.StartsWith("Error:"));
    }

    /// <summary>
    /// The script error must not escape from SetPaused. It is logged once, and the handler stays in
    /// use, as the line from the resume call shows.
    /// </summary>
    [Fact]
    public void APauseHandlerThatFailsIsLoggedAsTheScriptsErrorAndTheNextPauseStillReachesIt()
    {
        using EngineHarness h = Harness(Kindel + """

            function OnApplicationPause(paused)
                if paused then error("pause failed on purpose") end
                print("[Lua] resumed")
            end
            """);
        Launch(h);
        int from = h.Log.Count;

        h.Engine.SetPaused(true);
        h.Engine.SetPaused(false);

        IReadOnlyList<string> log = [.. h.Log.Skip(from)];
        string error = Assert.Single(log, e => e.StartsWith("Error:"));
        Assert.Contains("[Vorn][LuaFunctionHelper]", error);
        Assert.Contains("pause failed on purpose", error);
        Assert.Contains("Plain: [Lua] resumed", log);
    }

    /// <summary>
    /// The entry module uses a dotted name, so this also checks that "Game.Login.View" finds the
    /// file Lua/Game/Login/View.lua.
    /// </summary>
    [Fact]
    public void TheEditorReadsModulesFromTheGameFoldersLuaFolderWithoutBundles()
    {
        string game = Path.Combine(Path.GetTempPath(), "vorn-tests", Guid.NewGuid().ToString("N"), "game");
        Write(game, "Lua/VornBase/Core/Kindel.lua", "function Main() print(\"editor \" .. require(\"Game.Login.View\")) end");
        Write(game, "Lua/Game/Login/View.lua", "return \"view\"");
        using var h = new EngineHarness(o => new EngineOptions
        {
            PackageDataPath = o.PackageDataPath,
            PersistentDataPath = o.PersistentDataPath,
            GameFolder = game,
            IsEditor = true,
        });
        h.WriteSettings(ReleaseSettings);
        // The switch is static, so the finally block resets it even when an assertion fails;
        // otherwise it would leak into later tests.
        GameSettings.SimulateAssetBundleInEditor = true;
        try
        {
            VornLaunchManager launcher = Launch(h);

            Assert.Null(launcher.LaunchRoutine!.Error);
            // The loader reads loose files although bundle simulation is switched on for assets.
            Assert.False(LuaManager.Instance!.Loader!.BundleMode);
            Assert.Contains("Plain: editor view", h.Log);
        }
        finally
        {
            GameSettings.SimulateAssetBundleInEditor = false;
            Directory.Delete(Path.GetDirectoryName(game)!, recursive: true);
        }
    }

    private static void Write(string root, string relative, string text)
    {
        string path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// The fallback bundle is present but empty, so the launch gets as far as starting Main, logs
    /// that step, and only then fails to open the entry module.
    /// </summary>
    [Fact]
    public void APackageWithoutTheEntryModuleEndsTheLaunchAtStartMain()
    {
        using var h = new EngineHarness();
        h.WriteSettings(ReleaseSettings);
        new AssetPackage().LuaBundle(LuaScripts.FallbackBundle).WriteTo(h.PackagePath);
        VornLaunchManager launcher = Launch(h);

        var error = Assert.IsType<LuaException>(launcher.LaunchRoutine!.Error);
        Assert.Contains("cannot open VornBase/Core/Kindel", error.LuaMessage);
        Assert.Contains(h.Log, e => e.Contains(LuaManagerMessages.StartMain));
    }

    /// <summary>
    /// Each callback fails in its own place: two frame listeners, a routine after its first wait,
    /// and a handler for the active state. The launch itself must still succeed, since none of
    /// these errors may travel out of Main.
    /// </summary>
    [Fact]
    public void ScriptErrorsInFrameRoutinesFrameListenersAndCallbacksAreLoggedWithTracebacksAndTheFramesGoOn()
    {
        const string kindel = """
            frames = 0
            function Main()
                FrameEvents.frame:Add(function() frames = frames + 1 end)
                FrameEvents.frame:Add(function() if frames == 2 then error("listener failed") end end)
                FrameEvents.afterFrame:Add(function() if frames == 3 then error({ code = 7 }) end end)
                FrameRoutine.Start(function()
                    FrameRoutine.WaitFrame()
                    error("routine failed")
                end)
                local behaviour = VornEngine.GameObject.New("view"):AddComponent(typeof(VornFramework.LuaBehaviour))
                behaviour:RegOnActiveChanged(function(active) error("active changed to " .. tostring(active)) end)
                behaviour.gameObject:SetActive(false)
            end
            """;
        using EngineHarness h = Harness(kindel);
        VornLaunchManager launcher = Launch(h);
        Assert.Null(launcher.LaunchRoutine!.Error);

        h.Step(10);

        // The counter rises once a frame, so reaching 10 after ten steps proves that the errors on
        // frames 2 and 3 did not stop the frame events.
        Assert.True(LuaManager.Instance!.State!.GetNumber("frames") >= 10);
        string[] errors = [.. h.Log.Where(e => e.StartsWith("Error:", StringComparison.Ordinal))];
        Assert.Contains(errors, e => e.Contains("listener failed") && e.Contains("stack traceback"));
        Assert.Contains(errors, e => e.Contains("routine failed") && e.Contains("stack traceback"));
        Assert.Contains(errors, e => e.Contains("active changed to false") && e.Contains("stack traceback"));
        // An error value that is not a string still arrives as a readable line.
        Assert.Contains(errors, e => e.Contains("FrameEvents.afterFrame: table: "));
        // The listener raises only while the counter is 2, so a second line would mean one error
        // was reported twice.
        Assert.Single(errors, e => e.Contains("listener failed"));
    }

    /// <summary>
    /// Routine a logs before and after each wait. The second routine is stopped during its first
    /// wait, so its line must never appear. The pcall calls WaitFrame from Main, outside a routine,
    /// and records the message it raises.
    /// </summary>
    [Fact]
    public void FrameRoutinesWaitOnTheEngineClockAndStopWhenAsked()
    {
        const string kindel = """
            log = {}
            function Main()
                FrameRoutine.Start(function(name)
                    log[#log + 1] = name .. " start " .. VornEngine.GameTime.frameCount
                    FrameRoutine.WaitFrame()
                    log[#log + 1] = name .. " frame " .. VornEngine.GameTime.frameCount
                    FrameRoutine.WaitSeconds(0.5)
                    log[#log + 1] = name .. " half second"
                end, "a")
                stopped = FrameRoutine.Start(function()
                    FrameRoutine.WaitSeconds(0.1)
                    log[#log + 1] = "stopped routine ran"
                end)
                FrameRoutine.Stop(stopped)
                local ok, message = pcall(FrameRoutine.WaitFrame)
                log[#log + 1] = message
            end
            function Lines() return table.concat(log, ";") end
            """;
        using EngineHarness h = Harness(kindel);
        VornLaunchManager launcher = Launch(h);
        Assert.Null(launcher.LaunchRoutine!.Error);
        // Main runs in the last frame of the launch, so a one-frame wait ends at exactly this
        // count plus one.
        int start = GameTime.FrameCount;

        h.Step(1);
        string afterOne = (string)LuaManager.Instance!.State!.CallFunction("Lines")[0]!;
        // Forty more frames have to cover the half second, so this relies on the engine clock
        // moving about 12 ms or more per frame.
        h.Step(40);
        string afterMany = (string)LuaManager.Instance.State!.CallFunction("Lines")[0]!;

        Assert.Contains("FrameRoutine.WaitFrame must be called inside a frame routine", afterOne);
        Assert.Contains($"a frame {start + 1}", afterOne);
        Assert.DoesNotContain("half second", afterOne);
        Assert.Contains("a half second", afterMany);
        Assert.DoesNotContain("stopped routine ran", afterMany);
    }

    [Fact]
    public void FrameworkCodeGetsFunctionsByDottedNamesNewTablesAndOneProfilerAtATime()
    {
        const string kindel = """
            Game = { Login = { Open = function(n) opened = n end } }
            function Main() end
            """;
        using EngineHarness h = Harness(kindel);
        Assert.Null(Launch(h).LaunchRoutine!.Error);
        LuaManager lua = LuaManager.Instance!;

        // The path is followed through nested tables to the function. Calling it with 3 sets the
        // global opened, which reads back as the double 3.0 because Lua numbers are doubles here.
        using (LuaFunction open = lua.GetFunction("Game.Login.Open")!)
        {
            open.Call(3);
        }
        Assert.Equal(3.0, lua.State!.GetNumber("opened"));
        Assert.Null(lua.GetFunction("Game.Login.Missing"));
        // Open is a function, so the path cannot go on through it; the result is null, as for a
        // missing last name, and not a script error.
        Assert.Null(lua.GetFunction("Game.Login.Open.Deeper"));
        Assert.Null(lua.FindFile(""));
        using LuaTable table = lua.NewTable();
        Assert.Equal(0, table.Length);

        // Detaching with nothing attached, attaching twice and detaching twice must all pass
        // without an exception or an error line. The sequence ends detached.
        lua.DetachProfiler();
        lua.AttachProfiler();
        lua.AttachProfiler();
        lua.DetachProfiler();
        lua.DetachProfiler();
        Assert.DoesNotContain(h.Log, e => e.StartsWith("Error:", StringComparison.Ordinal));
    }
}
