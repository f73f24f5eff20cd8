/*
 * Checks a stopwatch that times named tasks one after another and reports them as totals, task
 * records and text summaries. The timed tests pass in a fake clock that moves only when advanced,
 * so the expected milliseconds are exact. Tests that compare percentages switch the thread's
 * culture to the invariant one and restore it in a finally block, because a culture with a decimal
 * comma would change the text.
 */
using System.Globalization;
using Microsoft.Extensions.Time.Testing;

namespace VornFramework.Tests;

public class VornStopWatchTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees time advanced by
    /// another.
    /// </summary>
    private readonly FakeTimeProvider _clock = new();

    [Fact]
    public void ANewStopWatchSummarisesNothing()
    {
        var watch = new VornStopWatch("load");
        Assert.Equal("StopWatch 'load': running time (millis) = 0", watch.ShortSummary());
        Assert.Equal("", new VornStopWatch().Id);
        Assert.False(watch.isRunning);
        Assert.Equal((0, 0L, 0.0), (watch.GetTaskCount(), watch.GetTotalTimeMillis(), watch.GetTotalTimeSeconds()));
        Assert.Empty(watch.GetTaskInfo());
    }

    /// <summary>
    /// Each entry pairs a misuse with the message it must raise. The actions receive a fresh watch,
    /// so the four in the middle fail because nothing has been started or finished. Start returns
    /// the watch, which lets the first entry chain a second Start.
    /// </summary>
    public static TheoryData<Action<VornStopWatch>, string> Refusals => new()
    {
        { w => w.Start("a").Start("b"), VornStopWatch.AlreadyRunningMessage },
        { w => w.Stop(), VornStopWatch.NotRunningMessage },
        { w => w.GetLastTaskTimeMillis(), VornStopWatch.NoLastIntervalMessage },
        { w => w.GetLastTaskName(), VornStopWatch.NoLastNameMessage },
        { w => w.GetLastTaskInfo(), VornStopWatch.NoLastInfoMessage },
        { w => { w.SetKeepTaskList(false); w.GetTaskInfo(); }, VornStopWatch.NotKeptMessage },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void MisuseIsRefusedWithItsMessage(Action<VornStopWatch> misuse, string message)
    {
        var error = Assert.Throws<InvalidOperationException>(() => misuse(new VornStopWatch("w")));
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void FinishedTasksAreCountedTimedAndKeptInOrder()
    {
        var watch = new VornStopWatch("boot", _clock);
        watch.Start("config");
        _clock.Advance(TimeSpan.FromMilliseconds(12));
        watch.Stop();
        // Time that passes while the watch is stopped must not count: the total below is 12 + 30 =
        // 42, not 62.
        _clock.Advance(TimeSpan.FromMilliseconds(20));
        watch.Start("lua");
        Assert.True(watch.isRunning);
        _clock.Advance(TimeSpan.FromMilliseconds(30));
        watch.Stop();
        Assert.Equal(2, watch.GetTaskCount());
        Assert.Equal(["config", "lua"], watch.GetTaskInfo().Select(t => t.GetTaskName()));
        Assert.Equal("lua", watch.GetLastTaskName());
        Assert.Equal(30, watch.GetLastTaskTimeMillis());
        Assert.Equal(42, watch.GetTotalTimeMillis());
        Assert.Equal(watch.GetLastTaskInfo().GetTimeMillis() / 1000.0, watch.GetLastTaskInfo().GetTimeSeconds());
    }

    [Fact]
    public void TheSummariesListEachTaskWithItsShare()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var watch = new VornStopWatch("w", _clock);
            watch.Start("first");
            _clock.Advance(TimeSpan.FromMilliseconds(15));
            // The clock stands still between Stop and Start, so no gap arises. The shares are
            // 15/20 = 75 % and 5/20 = 25 %.
            watch.Stop().Start("second");
            _clock.Advance(TimeSpan.FromMilliseconds(5));
            watch.Stop();
            Assert.Equal("StopWatch 'w': running time (millis) = 20; [first] took 15  = 75.00 %; [second] took 5  = 25.00 %", watch.ToString());
            string rule = new('-', 41);
            Assert.Equal($"StopWatch 'w': running time (millis) = 20\n{rule}\nms     %     Task name\n{rule}\n  15  75.00 %  first\n  5  25.00 %  second\n", watch.PrettyPrint());
            // Turning the list off after tasks have finished must still change both summaries,
            // which then end with a notice instead of the tasks.
            watch.SetKeepTaskList(false);
            Assert.EndsWith("; no task info kept", watch.ToString());
            Assert.EndsWith("\nNo task info kept", watch.PrettyPrint());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void TasksShorterThanAMillisecondHaveAShareOfNothingNotNaN()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var watch = new VornStopWatch("quick", _clock);
            // The clock isn't advanced, so both the task and the total are 0 ms. A plain
            // floating-point 0/0 would print NaN, and the share must read 0.00 instead.
            watch.Start("tick").Stop();
            Assert.Equal("StopWatch 'quick': running time (millis) = 0; [tick] took 0  = 0.00 %", watch.ToString());
            Assert.DoesNotContain("NaN", watch.PrettyPrint());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
