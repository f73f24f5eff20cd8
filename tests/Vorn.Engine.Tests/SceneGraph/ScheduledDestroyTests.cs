/*
 * Checks that Destroy only schedules an object: it stays alive and flagged until the next step
 * ends, and an object that was not destroyed keeps its flag clear.
 */
using VornEngine.SceneGraph;

namespace VornEngine.Tests.SceneGraph;

public sealed class ScheduledDestroyTests
{
    [Fact]
    public void AnObjectDestroyedDuringTheFrameIsScheduledAndStaysAliveUntilTheFrameEnds()
    {
        using var h = new EngineHarness();
        var row = new GameObject("row");
        var kept = new GameObject("kept");

        EngineObject.Destroy(row);

        Assert.True(EngineObject.IsAlive(row));
        Assert.True(row.IsDestroyScheduled);
        Assert.False(kept.IsDestroyScheduled);
        h.Step();
        Assert.False(EngineObject.IsAlive(row));
    }
}
