/*
 * Drives the thread monitor through an engine harness and checks what it logs about a blocked main
 * thread. The test thread plays the main thread: frames run when a test calls Step, so a test can
 * hold back or release a probe at will. The detector logs from a thread of its own, so the tests
 * follow it by polling the shared message list of LoggerTestContext.
 */
namespace VornFramework.Tests;

public sealed class VornThreadMonitorTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly LoggerTestContext _context = new();

    public void Dispose()
    {
        // Runs after each test, whether the watchdog is running, stopped or was never started, and
        // comes before the context that its messages go to is disposed.
        VornThreadMonitor.Instance.StopWatchDog();
        _context.Dispose();
    }

    private static bool Logged(string text) => LoggerTestContext.Output.Messages.Any(m => m.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Polls every 20 ms and fails with the missing text after 30 s, so a detector that stays
    /// silent cannot hang the run.
    /// </summary>
    private static void WaitFor(string text)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!Logged(text))
        {
            Assert.True(clock.Elapsed < Patience, $"\"{text}\" was not logged within {Patience.TotalSeconds} s");
            Thread.Sleep(20);
        }
    }

    [Fact]
    public void TheMonitorLivesOnItsOwnObjectThatSurvivesScenes()
    {
        VornThreadMonitor monitor = VornThreadMonitor.Instance;
        Assert.Same(monitor, VornThreadMonitor.Instance);
        Assert.Equal(VornThreadMonitor.HolderName, monitor.GameObject.Name);
        Assert.Same(Thread.CurrentThread, VornThreadMonitor.MainThread);
        Assert.Contains("[Vorn][VornThreadMonitor] Singleton instance created", string.Join("\n", LoggerTestContext.Output.Messages));
        _context.Harness.Step();
        Assert.Equal("OnAfterFrame", monitor.CurrentStage);
        // The step before ended its frame on OnAfterFrame; calling one callback by hand shows that
        // the callback itself records the stage.
        monitor.OnPreUpdate();
        Assert.Equal("OnPreUpdate", monitor.CurrentStage);
    }

    [Fact]
    public void ABlockedMainThreadIsReported()
    {
        VornThreadMonitor monitor = VornThreadMonitor.Instance;
        monitor.StartWatchDog();
        // The test holds the main thread: no frame runs, so the probe waits in the main queue.
        WaitFor("Main thread delayed: the probe has waited 500 ms");
        // One frame lets the main queue take the waiting probe before the watchdog is stopped.
        _context.Harness.Step();
        monitor.StopWatchDog();
        WaitFor("Thread detector stopped");
        Assert.False(monitor.IsWatching);
    }

    [Fact]
    public void StartingTwiceRunsOneDetectorAndStoppingUnstartedDoesNothing()
    {
        VornThreadMonitor monitor = VornThreadMonitor.Instance;
        monitor.StopWatchDog();
        Assert.False(Logged("Thread detector"));
        monitor.StartWatchDog();
        monitor.StartWatchDog();
        WaitFor("Thread detector started");
        monitor.StopWatchDog();
        WaitFor("Thread detector stopped");
        // Counted after the stop message, so the whole run of the detector is covered and a second
        // start line would show.
        Assert.Single(LoggerTestContext.Output.Messages, m => m.Contains("Thread detector started", StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnfocusedApplicationIsNotProbed()
    {
        VornThreadMonitor monitor = VornThreadMonitor.Instance;
        _context.Harness.Engine.SetFocused(false);
        monitor.StartWatchDog();
        WaitFor("Thread detector started");
        // Longer than a probe's first look: a probe posted now would have been reported.
        Thread.Sleep(VornThreadMonitor.ProbeIntervalMillis * 3);
        Assert.False(Logged("Main thread delayed"));
        monitor.StopWatchDog();
        WaitFor("Thread detector stopped");
    }

    [Fact]
    public void QuittingStopsTheWatchdog()
    {
        VornThreadMonitor monitor = VornThreadMonitor.Instance;
        monitor.StartWatchDog();
        _context.Harness.Engine.Quit();
        // Quit clears the flag before it returns, while the stop message comes later from the
        // detector's thread and has to be waited for.
        Assert.False(monitor.IsWatching);
        WaitFor("Thread detector stopped");
    }
}
