/*
 * Starts the framework's PatchManager on a headless engine over the standard build and compares
 * its answers with the manifest lines the build wrote. The test steps the engine until the
 * Initialize routine ends, and only then asks for Lua bundle names, local addresses and hashes. It
 * thereby ties the build's output format to the code that reads it at run time.
 */
using VornContent.Tests.Infrastructure;
using VornEngine.Routines;
using VornEngine.SceneGraph;
using VornFramework;

namespace VornContent.Tests;

/// <summary>The framework's patch manager, started on a built package, finds every file the build says it holds.</summary>
public class PatchManagerReadsPackageTests(StandardBuild build) : IClassFixture<StandardBuild>
{
    [Fact]
    public void ThePatchManagerTakesThePackagesManifestsAndFindsEveryShippedFile()
    {
        using var engine = build.StartEngine();
        PatchManager patch = new GameObject("patch").AddComponent<PatchManager>();
        Routine routine = patch.StartRoutine(patch.Initialize());
        // The routine moves on only while the engine is stepped, so the queries below must wait
        // for it to finish.
        engine.StepUntil(() => routine.IsDone, sleepMs: 2);

        Assert.Null(routine.Error);
        Assert.DoesNotContain(engine.Log, line => line.StartsWith("Error: ", StringComparison.Ordinal));
        Assert.Equal(["lua_bindlua", "lua_game", "lua_vornbase"], patch.GetAllLuaFileNames());
        foreach (BuiltPackage.Line line in build.Package.Lines(remote: false).Append(build.Package.Find("remote_spin_1")))
        {
            string url = patch.GetFileLocalURL(line.Name);
            Assert.Equal(Path.Combine(build.Package.BundleFolder, line.SignedName), Path.GetFullPath(url.Replace("file://", "")));
            Assert.Equal(line.Hash, patch.GetFileHash128(line.Name).ToString());
        }
        // Not shipped, so the patch manager looks for it among downloads.
        Assert.StartsWith("file://" + engine.PersistentPath, patch.GetFileLocalURL("remote_spin_2"));
    }
}
