/*
 * Launches a game with a tiny Lua script that prints when it is paused or quit, then scripts
 * window events and reads the printed lines from the log. Events are queued on the input source
 * and take effect in the next Step, so each one is followed by a step before its result is
 * checked.
 */
using VornEngine.App;
using VornEngine.Device;
using VornEngine.SceneGraph;
using VornFramework.Tests.Infrastructure;

namespace VornFramework.Tests;

/// <summary>What a window's focus and close button do to a launched game, fed through a scripted input source.</summary>
public class WindowEventsTests
{
    [Fact]
    public void FocusPausesTheScriptsAndCloseEndsThemThroughTheQuitPath()
    {
        var input = new HeadlessInputSource();
        using var h = new EngineHarness(o => new EngineOptions
        {
            PackageDataPath = o.PackageDataPath,
            PersistentDataPath = o.PersistentDataPath,
            Input = input,
        });
        h.WriteSettings("{\"enviromentName\": \"Release\", \"webServerAddress\": \"http://127.0.0.1:9/\"}");
        new AssetPackage()
            .LuaBundle("lua_vornbase", ("Core_Kindel.lua.bytes", """
                function Main() end
                function OnApplicationPause(paused) print("script pause " .. tostring(paused)) end
                function OnApplicationQuit() print("script quit") end
                """))
            .LuaBundle(LuaScripts.FallbackBundle)
            .WriteTo(h.PackagePath);
        Scenes.Load(BuiltinContent.LaunchSceneName);
        h.Step(3);
        // The launch spans several frames, and the events wait until its routine is done, when the
        // script's functions can be called.
        h.StepUntil(() => VornLaunchManager.Instance!.LaunchRoutine?.IsDone == true, sleepMs: 2);
        Assert.Contains(h.Log, l => l.Contains("[SafeAreaAdaptiver] HasDangerArea:True, SupportEngineSafeArea:False, Resolution:1080x2340"));

        input.Focus(false);
        h.Step();
        input.Focus(true);
        h.Step();
        Assert.Equal(["script pause true", "script pause false"], Lines(h, "script pause"));

        input.RequestClose();
        h.Step();
        Assert.True(AppInfo.QuitRequested);
        // The close button has only raised the quit request so far; the script's quit function
        // runs when the engine itself is ended.
        Assert.Empty(Lines(h, "script quit"));
        // The host loop ends at the quit request and ends the engine the way it ends every run.
        h.Engine.Quit();
        Assert.Equal(["script quit"], Lines(h, "script quit"));
    }

    /// <summary>
    /// Cuts the level prefix up to the first colon and the space after it, so "Error: text" becomes
    /// "text", and keeps the lines that begin with the given words.
    /// </summary>
    private static string[] Lines(EngineHarness h, string start) =>
        [.. h.Log.Select(l => l[(l.IndexOf(':') + 2)..]).Where(l => l.StartsWith(start, StringComparison.Ordinal))];
}
