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
            string missingMappings = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "maps");

            IntPtr handle = LuaCodePlacement.Load(() => 42, missingMappings);

            Assert.Equal(42, handle);
            Assert.Contains((EngineLogKind.Warning, LuaMessages.CodePlacementUnavailable(LuaMessages.PlacementMappingsUnreadable)), entries);
        }
        finally
        {
            EngineLog.RemoveSink(sink);
        }
    }

    private sealed class RecordingSink(List<(EngineLogKind, string)> entries) : IEngineLogSink
    {
        public void Write(EngineLogKind kind, string text) => entries.Add((kind, text));
    }
}
