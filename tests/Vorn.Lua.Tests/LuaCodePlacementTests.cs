/*
 * Checks how LuaCodePlacement.Load behaves when it cannot place a library as wanted: it still
 * returns a handle and logs a warning. The loader, the address lookup and the unloader are passed
 * in as delegates, so plain integers stand for library handles and no real library is touched.
 * Warnings are caught by a sink added to the static EngineLog, which has to be removed again in a
 * finally block.
 */
using VornEngine.Logging;

namespace VornEngine.Lua.Tests;

public sealed class LuaCodePlacementTests
{
    [Fact]
    public void ALoadWithoutPlacementStillLoadsAndWarnsThatScriptsMayRunSlower()
    {
        List<(EngineLogKind, string)> entries = [];
        var sink = new RecordingSink(entries);
        EngineLog.AddSink(sink);
        try
        {
            // A fresh GUID directory that is not created, so the mappings file cannot be opened.
            string missingMappings = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "maps");

            IntPtr handle = LuaCodePlacement.Load(() => 42, mappingsFile: missingMappings);

            Assert.Equal(42, handle);
            Assert.Contains((EngineLogKind.Warning, LuaMessages.CodePlacementUnavailable(LuaMessages.PlacementMappingsUnreadable)), entries);
        }
        finally
        {
            EngineLog.RemoveSink(sink);
        }
    }

    [Fact]
    public void ALibraryThatKeepsLandingOutsideItsWindowIsLoadedAgainThenKeptWithAWarning()
    {
        // On other platforms the case returns at once and counts as passed.
        if (!OperatingSystem.IsLinux() || System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture != System.Runtime.InteropServices.Architecture.X64)
        {
            return;
        }
        List<(EngineLogKind, string)> entries = [];
        var sink = new RecordingSink(entries);
        EngineLog.AddSink(sink);
        try
        {
            int loads = 0;
            var unloaded = new List<IntPtr>();

            // Address 0 is below every window: each load counts as one the loader put elsewhere.
            IntPtr handle = LuaCodePlacement.Load(() => ++loads, static _ => 0UL, unloaded.Add);

            // Handles are numbered by load, so the lists show the order: loads 1 to 4 are unloaded
            // again, while the fifth is kept and returned although it missed as well.
            Assert.Equal(5, loads);
            Assert.Equal([1, 2, 3, 4], unloaded);
            Assert.Equal(5, handle);
            Assert.Contains((EngineLogKind.Warning, LuaMessages.CodePlacementUnavailable(LuaMessages.PlacementRaced(5))), entries);
        }
        finally
        {
            EngineLog.RemoveSink(sink);
        }
    }

    /// <summary>
    /// Appends to the list its test owns, which lets the test look for one entry among whatever
    /// else was logged.
    /// </summary>
    private sealed class RecordingSink(List<(EngineLogKind, string)> entries) : IEngineLogSink
    {
        public void Write(EngineLogKind kind, string text) => entries.Add((kind, text));
    }
}
