/*
 * Checks that scripts saved into a game folder take effect in the running game without a restart.
 * The constructor writes a small game, launches the engine on it in editor mode and steps frames
 * until the launch ends. Each test then overwrites a script, steps until a telling line reaches
 * the harness log, and judges the outcome from that log, where script prints start with "Plain: ".
 * A static switch on GameSettings stays on while an instance lives, and Dispose turns it off
 * again.
 */
using VornEngine.App;
using VornEngine.SceneGraph;
using VornFramework.Tests.Infrastructure;

namespace VornFramework.Tests;

/// <summary>
/// The editor's live reload on a game folder of the test's own: the launch runs its scripts from
/// the folder, the test saves files into it and steps frames until the running game has them.
/// </summary>
public sealed class LuaLiveReloadTests : IDisposable
{
    private const string ReleaseSettings = "{\"enviromentName\": \"Release\", \"webServerAddress\": \"http://127.0.0.1:9/\"}";

    // The hook prints what it got: the reloaded names, how many assets, and the replaced view's version.
    private const string Kindel = """
        function Main()
            print("shown " .. require("Game/Login/View").version)
        end
        function OnReload(modules, assets, previous)
            local old = previous["Game/Login/View"]
            print("hook " .. table.concat(modules, ",") .. " / " .. #assets .. " assets / was "
                .. (old and old.version or "-") .. " / now " .. require("Game/Login/View").version)
        end
        """;

    /// <summary>
    /// The folder sits one level below a fresh GUID folder, and xUnit builds a new instance for
    /// each test case, so no two cases share files.
    /// </summary>
    private readonly string _game = Path.Combine(Path.GetTempPath(), "vorn-tests", Guid.NewGuid().ToString("N"), "game");
    private readonly EngineHarness _h;

    public LuaLiveReloadTests()
    {
        // The scripts must be on disk before the launch, because Main requires the view as it
        // runs.
        Write("Lua/VornBase/Core/Kindel.lua", Kindel);
        Write("Lua/Game/Login/View.lua", "return { version = 1 }");
        Write("Lua/Game/Login/Unused.lua", "return {}");
        Directory.CreateDirectory(Path.Combine(_game, "Assets", "GameAssets"));
        _h = new EngineHarness(o => new EngineOptions
        {
            PackageDataPath = o.PackageDataPath,
            PersistentDataPath = o.PersistentDataPath,
            GameFolder = _game,
            IsEditor = true,
        });
        _h.WriteSettings(ReleaseSettings);
        // This is static state outside the harness, so it is set before the scene loads and must
        // be undone in Dispose.
        GameSettings.SimulateAssetBundleInEditor = true;
        Scenes.Load(BuiltinContent.LaunchSceneName);
        _h.Step(3);
        _h.StepUntil(() => VornLaunchManager.Instance!.LaunchRoutine?.IsDone == true, sleepMs: 2);
        Assert.Contains("Plain: shown 1", _h.Log);
    }

    public void Dispose()
    {
        GameSettings.SimulateAssetBundleInEditor = false;
        _h.Dispose();
        // The parent, which is the GUID folder, is deleted, so nothing of this case stays behind.
        Directory.Delete(Path.GetDirectoryName(_game)!, recursive: true);
    }

    [Fact]
    public void ASavedModuleReplacesTheLoadedOneAndTheHookHearsWhatChanged()
    {
        Write("Lua/Game/Login/View.lua", "return { version = 2 }");
        // A module nobody required is left for its first require to read.
        Write("Lua/Game/Login/Unused.lua", "error('never run')");

        StepUntilLogged("Plain: hook ");

        Assert.Contains("Plain: hook Game/Login/View / 0 assets / was 1 / now 2", _h.Log);
        Assert.Contains(_h.Log, line => line.EndsWith("live reload: Game/Login/View reloaded", StringComparison.Ordinal));
        Assert.DoesNotContain(_h.Log, line => line.Contains("Unused", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first source fails to compile and the second fails as it runs. Both are one line long,
    /// hence the 1 in each message.
    /// </summary>
    [Theory]
    [InlineData("return { version = ", "Game/Login/View:1: unexpected symbol near '<eof>'")]
    [InlineData("error('the new view fails')", "Game/Login/View:1: the new view fails")]
    public void AModuleThatDoesNotCompileOrFailsAsItRunsIsLoggedAndTheOldOneStays(string source, string reason)
    {
        Write("Lua/Game/Login/View.lua", source);

        StepUntilLogged("was not reloaded");

        Assert.Contains(_h.Log, line => line.StartsWith("Error: ", StringComparison.Ordinal)
            && line.Contains("live reload: Game/Login/View was not reloaded, the old one stays: " + reason, StringComparison.Ordinal));
        Assert.DoesNotContain(_h.Log, line => line.StartsWith("Plain: hook", StringComparison.Ordinal));
        // Asking the live state shows that a failed reload leaves version 1 in place for later
        // requires.
        LuaManager.Instance!.State!.DoString("print('still ' .. require('Game/Login/View').version)");
        Assert.Contains("Plain: still 1", _h.Log);
    }

    [Fact]
    public void ASavedEntryModuleRunsAgainSoItsNewHookIsTheOneCalled()
    {
        Write("Lua/VornBase/Core/Kindel.lua", Kindel.Replace("print(\"hook \"", "print(\"new hook \"", StringComparison.Ordinal));

        StepUntilLogged("Plain: new hook ");

        // Only the entry module was saved, so the previous table has no entry for the view and the
        // hook prints "-" for its old version.
        Assert.Contains("Plain: new hook VornBase/Core/Kindel / 0 assets / was - / now 1", _h.Log);
    }

    /// <summary>
    /// The whole log is searched, launch lines included, so the text waited for must not have been
    /// logged before the save.
    /// </summary>
    private void StepUntilLogged(string part) =>
        _h.StepUntil(() => _h.Log.Any(line => line.Contains(part, StringComparison.Ordinal)), maxFrames: 3000, sleepMs: 2);

    private void Write(string relative, string text)
    {
        string path = Path.Combine(_game, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
