using System.Globalization;

namespace VornFramework.Tests;

public class VornStopWatchTests
{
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
        var watch = new VornStopWatch("boot");
        watch.Start("config").Stop();
        Thread.Sleep(20);
        watch.Start("lua");
        Assert.True(watch.isRunning);
        Thread.Sleep(30);
        watch.Stop();
        Assert.Equal(2, watch.GetTaskCount());
        Assert.Equal(["config", "lua"], watch.GetTaskInfo().Select(t => t.GetTaskName()));
        Assert.Equal("lua", watch.GetLastTaskName());
        Assert.InRange(watch.GetLastTaskTimeMillis(), 30, 10_000);
        Assert.Equal(watch.GetTaskInfo().Sum(t => t.TimeMillis), watch.GetTotalTimeMillis());
        Assert.Equal(watch.GetLastTaskInfo().GetTimeMillis() / 1000.0, watch.GetLastTaskInfo().GetTimeSeconds());
    }

    [Fact]
    public void TheSummariesListEachTaskWithItsShare()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var watch = new VornStopWatch("w");
            watch.Start("only");
            Thread.Sleep(5);
            watch.Stop();
            long ms = watch.GetTotalTimeMillis();
            Assert.Equal($"StopWatch 'w': running time (millis) = {ms}; [only] took {ms}  = 100.00 %", watch.ToString());
            string rule = new('-', 41);
            Assert.Equal($"StopWatch 'w': running time (millis) = {ms}\n{rule}\nms     %     Task name\n{rule}\n  {ms}  100.00 %  only\n", watch.PrettyPrint());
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
            // A start and stop at once is 0 ms unless the clock passes a millisecond in between; try until it does not.
            VornStopWatch watch;
            int tries = 0;
            do
            {
                watch = new VornStopWatch("quick");
                watch.Start("tick").Stop();
            }
            while (watch.GetTotalTimeMillis() != 0 && ++tries < 1000);
            Assert.Equal("StopWatch 'quick': running time (millis) = 0; [tick] took 0  = 0.00 %", watch.ToString());
            Assert.DoesNotContain("NaN", watch.PrettyPrint());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
