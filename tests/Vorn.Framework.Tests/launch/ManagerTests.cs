/*
 * Checks that a Manager creates its components as they are added and restarts them in that same
 * order, stopping at the first restart that throws. The nested components write each call into one
 * shared journal, which a test clears before it acts and then compares with the expected sequence.
 */
using VornEngine.SceneGraph;

namespace VornFramework.Tests;

public class ManagerTests
{
    /// <summary>
    /// Static so that components made by the engine can reach it. xUnit runs the tests of one class
    /// one after another, so clearing it at the start is enough.
    /// </summary>
    private static readonly List<string> s_journal = [];

    private class Journaled : FrameworkComponent
    {
        protected override void OnCreate() => s_journal.Add($"create {GetType().Name}");

        public override void Restart() => s_journal.Add($"restart {GetType().Name}");
    }

    private sealed class First : Journaled;

    private sealed class Second : Journaled;

    private sealed class Third : Journaled;

    private sealed class Failing : Journaled
    {
        public override void Restart() => throw new InvalidOperationException("cannot restart");
    }

    private sealed class TestManager : Manager;

    [Fact]
    public void ComponentsAreCreatedAndRestartedInTheOrderOfAdding()
    {
        using var h = new EngineHarness();
        s_journal.Clear();
        var manager = new GameObject("m").AddComponent<TestManager>();
        manager.AddComponent<Second>();
        manager.AddComponent<First>();
        manager.AddComponent<Third>();
        manager.RestartAllComponents();

        Assert.Equal(
            ["create Second", "create First", "create Third", "restart Second", "restart First", "restart Third"],
            s_journal);
    }

    [Fact]
    public void AFailingRestartStopsTheLoopAndReachesTheCaller()
    {
        using var h = new EngineHarness();
        s_journal.Clear();
        var manager = new GameObject("m").AddComponent<TestManager>();
        manager.AddComponent<First>();
        manager.AddComponent<Failing>();
        manager.AddComponent<Third>();
        // Drops the three create entries, so that what remains comes from the restart loop alone.
        s_journal.Clear();

        Assert.Throws<InvalidOperationException>(manager.RestartAllComponents);
        Assert.Equal(["restart First"], s_journal);
    }
}
