/*
 * Checks how a log viewer hands its entries to a reader that keeps its own count of what it has
 * seen. Each test starts an engine, adds a viewer, logs through EngineLog and then calls
 * CopySince, which moves the reader's count up and returns how many entries the reader missed.
 */
using VornEngine.Logging;
using VornEngine.SceneGraph;

namespace VornEngine.Tests.Logging;

public class LogViewerTests
{
    /// <summary>
    /// With capacity 3 and 8 written, entries 5 to 7 remain; a reader that has seen 4 gets those
    /// three and has lost one, entry 4.
    /// </summary>
    [Theory]
    [InlineData(10, 3, 0, new[] { "0", "1", "2" }, 0)]
    [InlineData(10, 5, 2, new[] { "2", "3", "4" }, 0)]
    [InlineData(3, 8, 0, new[] { "5", "6", "7" }, 5)]
    [InlineData(3, 8, 4, new[] { "5", "6", "7" }, 1)]
    [InlineData(3, 8, 8, new string[0], 0)]
    public void CopySinceHandsOnOnlyTheNewEntriesStillKept(int capacity, int written, long seen, string[] copied, long lost)
    {
        using var h = new EngineHarness();
        var viewer = new GameObject("viewer").AddComponent<LogViewer>();
        viewer.Capacity = capacity;
        for (int i = 0; i < written; i++)
        {
            EngineLog.Log(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        var into = new List<(EngineLogKind Kind, string Text)>();

        Assert.Equal(lost, viewer.CopySince(ref seen, into));
        Assert.Equal(copied, into.Select(e => e.Text));
        Assert.Equal(written, seen);
        Assert.Equal(written, viewer.Written);
    }

    [Fact]
    public void ClearedEntriesAreNotHandedOnButStillCounted()
    {
        using var h = new EngineHarness();
        var viewer = new GameObject("viewer").AddComponent<LogViewer>();
        EngineLog.Warning("old");
        viewer.Clear();
        EngineLog.Error("new");
        long seen = 0;
        var into = new List<(EngineLogKind Kind, string Text)>();

        // The cleared entry counts as lost, and the reader's count still reaches 2.
        Assert.Equal(1, viewer.CopySince(ref seen, into));
        Assert.Equal([(EngineLogKind.Error, "new")], into);
        Assert.Equal(2, seen);
    }
}
