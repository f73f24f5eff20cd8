/*
 * Checks which process-wide state survives an engine start and what is gone once the harness is
 * disposed. The test sets a log sink, a scene and two service values before the start, looks at
 * them during the run and again after it.
 */
using VornEngine.App;
using VornEngine.Device;
using VornEngine.Logging;
using VornEngine.SceneGraph;

namespace VornEngine.Tests;

public class ProcessStateTests
{
    [Fact]
    public void AStartResetsTheServicesButKeepsWhatTheHostRegisteredUntilTheHarnessResetsEverything()
    {
        var sink = new ListSink();
        EngineLog.AddSink(sink);
        Scenes.Define("defined before the start", () => { });
        GameTime.PhysicsStepLength = 0.5f;
        Clipboard.Text = "left by an earlier run";

        using (var h = new EngineHarness())
        {
            Assert.Equal((0.02f, ""), (GameTime.PhysicsStepLength, Clipboard.Text));
            Assert.True(Scenes.IsDefined("defined before the start"));
            EngineLog.Log("during the run");
            GameTime.PhysicsStepLength = 0.25f;
        }

        // The sink no longer receives this line, so its list must hold just the one logged inside
        // the run.
        EngineLog.Log("after the run");
        Assert.Equal(["during the run"], sink.Lines);
        Assert.False(Scenes.IsDefined("defined before the start"));
        Assert.Equal(0.02f, GameTime.PhysicsStepLength);
    }

    private sealed class ListSink : IEngineLogSink
    {
        public List<string> Lines { get; } = [];

        public void Write(EngineLogKind kind, string text) => Lines.Add(text);
    }
}
