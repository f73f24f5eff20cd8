/*
 * Launches a game whose Lua bundles use the utility library, restarts it, and judges both runs by
 * the harness log. The script numbers its runs in the global Runs, so the expected "burst over 2"
 * depends on that global surviving the restart. Main queues the burst callback before it logs
 * anything, which lets the later log lines show that the callback of that run is already waiting.
 */
using VornEngine.SceneGraph;
using VornFramework.Tests.Infrastructure;

namespace VornFramework.Tests;

/// <summary>The utility library as a launched game's scripts reach it, across a restart.</summary>
public sealed class UtilityScriptTests
{
    private const string Settings = "{\"enviromentName\": \"Release\", \"webServerAddress\": \"http://127.0.0.1:9/\"}";

    // Each run starts a burst, the first a long one, and logs what the script-made tables hold.
    private const string Kindel = """
        Runs = (Runs or 0) + 1
        local U = VornFramework.Utility
        function Main()
            local run = Runs
            local burst = VornEngine.GameObject.New("burst")
            burst:AddComponent(typeof(VornEngine.ParticleSystem)).startLifetime = run == 1 and 30 or 0.5
            U.PlayParticles(burst, function() print("[Lua] burst over " .. run) end)
            local panel = VornEngine.GameObject.New("panel")
            panel:AddComponent(typeof(VornEngine.Canvas))
            local corners = U.GetWorldCorners(panel)
            print("[Lua] corners " .. #corners .. " " .. tostring(corners[1].x <= corners[3].x))
            local ok, e = pcall(U.GetWorldCorners, VornEngine.GameObject.New("plain"))
            print("[Lua] plain " .. tostring(ok))
            local crate = VornEngine.GameObject.New("crate")
            local renderer = crate:AddComponent(typeof(VornEngine.MeshRenderer))
            U.SetMeshRenderColor(crate, { r = 1, g = 0, b = 0, a = 0.5 })
            print("[Lua] colours " .. #U.GetMeshMaterialColors(crate))
            ok, e = pcall(U.SetMeshRenderColor, crate, 5)
            print("[Lua] " .. e)
        end
        """;

    [Fact]
    public void ADelayedScriptCallOfOneGameNeverReachesTheNextAfterARestart()
    {
        using var h = new EngineHarness();
        h.WriteSettings(Settings);
        new AssetPackage()
            .LuaBundle("lua_vornbase", [("Core_Kindel.lua.bytes", Kindel)])
            .LuaBundle("lua_game", [("Main.lua.bytes", "return {}")])
            .LuaBundle("lua_bindlua", [("Words.lua.bytes", "return {}")])
            .WriteTo(h.PackagePath);
        Scenes.Load(BuiltinContent.LaunchSceneName);
        h.Step(3);
        VornLaunchManager launcher = VornLaunchManager.Instance!;
        h.StepUntil(() => launcher.LaunchRoutine?.IsDone == true, sleepMs: 2);
        Assert.Null(launcher.LaunchRoutine!.Error);
        // The one waiting call is the end of the first burst, whose lifetime of 30 keeps it
        // pending when the restart comes.
        Assert.Equal(1, Utility.PendingDelayCalls);

        launcher.RestartGame();
        // A run logs "plain false" once, so the second such line proves that the restarted Main
        // has got past its own PlayParticles.
        h.StepUntil(() => h.Log.Count(e => e.EndsWith("[Lua] plain false", StringComparison.Ordinal)) == 2, sleepMs: 2);
        // Forty steps of 1f outlast both lifetimes, 30 and 0.5, so a first callback that survived
        // the restart would have logged by now.
        h.Step(40, 1f);

        Assert.DoesNotContain(h.Log, e => e.EndsWith("[Lua] burst over 1", StringComparison.Ordinal));
        Assert.Single(h.Log, e => e.EndsWith("[Lua] burst over 2", StringComparison.Ordinal));
        Assert.Contains(h.Log, e => e.EndsWith("[Lua] corners 4 true", StringComparison.Ordinal));
        // The crate's renderer is given no materials, so colouring it succeeds with nothing to
        // paint.
        Assert.Contains(h.Log, e => e.EndsWith("[Lua] colours 0", StringComparison.Ordinal));
        // The number 5 fits no accepted colour argument; pcall turns the binder's error into this
        // text.
        Assert.Contains(h.Log, e => e.EndsWith("[Lua] invalid arguments to method: VornFramework.Utility.SetMeshRenderColor", StringComparison.Ordinal));
    }
}
