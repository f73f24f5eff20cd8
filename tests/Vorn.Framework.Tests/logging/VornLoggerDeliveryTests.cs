/*
 * Checks the way of a formatted line from VornLogger to the registered outputs: splitting into
 * pages on Android, reuse of pooled builders, an output that throws, registration, and logging
 * from several threads. Each test opens a LoggerTestContext, which puts the process-wide logger
 * settings back to their defaults on creation and on dispose, so a test changes settings or
 * installs hooks after creating it. LogLineOfLength drives the paging tests by logging a line of
 * an exact length and joining its pages again, while the two capturing outputs show what was
 * delivered and in which order.
 */
using System.Text;
using VornEngine.App;
using VornEngine.Device;

namespace VornFramework.Tests;

public sealed class VornLoggerDeliveryTests
{
    // What a logger tagged "P" writes at INFO between the time stamp and the message.
    private const string Head = "[Info][P] ";

    // In the editor every user is a cheating user.
    private const string EditorHead = "<color=#BBB23C>[Info]</color>[P] ";

    /// <summary>
    /// Page length counts the line's own characters, time stamp included, but not the page number
    /// in front. A line of exactly 900 stays whole at 900, while 901 leaves a second page of one
    /// character. A page length of 100 does not split at all; at 101 a line of 1000 makes nine full
    /// pages (909) and a last one of 91.
    /// </summary>
    public static TheoryData<int, int, int[]> PagingCases => new()
    {
        // line length, page length → lengths of the page bodies (none: delivered whole)
        { 1000, 900, [900, 100] },
        { 900, 900, [] },
        { 901, 900, [900, 1] },
        { 1800, 900, [900, 900] },
        { 1000, 100, [] },
        { 1000, 101, [101, 101, 101, 101, 101, 101, 101, 101, 101, 91] },
        { 250, 101, [101, 101, 48] },
    };

    [Theory]
    [MemberData(nameof(PagingCases))]
    public void LongLinesOnAndroidDevicesAreDeliveredInNumberedPages(int lineLength, int pageLength, int[] pageBodies)
    {
        using var context = new LoggerTestContext();
        VornLogger.AndroidPageLength = pageLength;

        string line = LogLineOfLength(lineLength);

        IReadOnlyList<string> received = LoggerTestContext.Output.Messages;
        if (pageBodies.Length == 0)
        {
            Assert.Equal([line], received);
            return;
        }
        var expected = new List<string>();
        int start = 0;
        for (int k = 1; k <= pageBodies.Length; k++)
        {
            // Numbers start at 1 and carry the total, so 1000 characters at 900 give "[1/2]" with
            // 900 and "[2/2]" with 100.
            expected.Add($"[{k}/{pageBodies.Length}]" + line.Substring(start, pageBodies[k - 1]));
            start += pageBodies[k - 1];
        }
        Assert.Equal(expected, received);
        Assert.All(LoggerTestContext.Output.Received, r => Assert.Equal(VornLogLevel.INFO, r.Level));
        // Every output gets every page, in order.
        Assert.Equal(expected, CapturingLoggerOutput.Second.Messages);
        // A page starts with its number in brackets, a whole line with the digits of its time
        // stamp, so the filter picks out the pages.
        Assert.Equal(expected.Select(p => "Plain: " + p), context.Harness.Log.Where(e => e.StartsWith("Plain: [", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Paging needs an Android device, a player rather than the editor, and the setting switched
    /// on; each row breaks one of these.
    /// </summary>
    public static TheoryData<string, bool, bool> WholeLineCases => new()
    {
        // device profile, editor, paging enabled
        { "android-phone", false, false },
        { "android-phone", true, true },
        { "desktop", false, true },
        { "iphone-x", false, true },
    };

    [Theory]
    [MemberData(nameof(WholeLineCases))]
    public void LinesAreWholeOffAndroidDevicesInTheEditorOrWithPagingOff(string device, bool editor, bool paging)
    {
        // The options are built anew, so the harness's paths are carried over by hand.
        using var context = new LoggerTestContext(configure: o => new EngineOptions
        {
            PackageDataPath = o.PackageDataPath,
            PersistentDataPath = o.PersistentDataPath,
            GameFolder = o.GameFolder,
            Device = DeviceProfile.Find(device)!,
            IsEditor = editor,
        });
        VornLogger.IsAndroidPagingEnabled = paging;

        // The editor's coloured level tag makes the head longer, so the matching head is passed to
        // keep the total at 2000.
        string line = LogLineOfLength(2000, editor ? EditorHead : Head);

        Assert.Equal([line], LoggerTestContext.Output.Messages);
    }

    [Fact]
    public void BothBuildersOfAPagedLineGoBackToThePoolCleared()
    {
        using var context = new LoggerTestContext();
        // The hook goes in after the context, whose constructor clears it.
        List<StringBuilder> handedOut = RecordHandedOutBuilders();

        LogLineOfLength(1000);

        // One builder holds the line and a second one the pages; they must differ, since the line
        // is still being read while pages are built.
        Assert.Equal(2, handedOut.Count);
        Assert.NotSame(handedOut[0], handedOut[1]);
        // The lengths are read after the call, so zero means the builder was cleared on its way
        // back to the pool.
        Assert.All(handedOut, b => Assert.Equal(0, b.Length));
        // New builders reserve room for a long line.
        Assert.All(handedOut, b => Assert.True(b.Capacity >= VornLogger.StringBuilderCapacity));
    }

    [Fact]
    public void AnOutputThatThrowsStopsTheLineThereAndTheBuilderStillGoesBack()
    {
        using var context = new LoggerTestContext();
        List<StringBuilder> handedOut = RecordHandedOutBuilders();
        var failure = new IOException("disk full");
        // The hook runs before First keeps the line, so the exception leaves Log and reaches the
        // caller of Info.
        CapturingLoggerOutput.First.OnLog = (_, _) => throw failure;

        IOException raised = Assert.Throws<IOException>(() => VornLogger.GetLogger("P").Info("lost"));

        Assert.Same(failure, raised);
        // The default output comes before the failing one and got the line; the one after it did not.
        Assert.Contains(context.Harness.Log, e => e.EndsWith("[Info][P] lost", StringComparison.Ordinal));
        Assert.Empty(CapturingLoggerOutput.Second.Received);
        // The short line is not paged and takes one builder; being empty shows it was returned
        // despite the exception.
        Assert.Equal(0, Assert.Single(handedOut).Length);
    }

    [Fact]
    public void AddingAnOutputAlreadyRegisteredLeavesTheListUnchanged()
    {
        using var context = new LoggerTestContext();
        IReadOnlyList<IVornLoggerOutput> before = VornLogger.GetLoggerOutputList();

        VornLogger.AddLoggerOutput(CapturingLoggerOutput.First);
        VornLogger.AddLoggerOutput(VornLogger.DefaultEngineDebugLoggerOutput);

        Assert.Equal(before, VornLogger.GetLoggerOutputList());
        Assert.Same(VornLogger.DefaultEngineDebugLoggerOutput, before[0]);
        Assert.Single(before, o => ReferenceEquals(o, CapturingLoggerOutput.First));
        VornLogger.GetLogger("P").Info("once");
        // A second registration of the same output would deliver this line twice.
        Assert.Single(LoggerTestContext.Output.Received);
    }

    [Fact]
    public void AnOutputAddedFromAnotherThreadDuringADeliveryNeitherWaitsForItNorBreaksIt()
    {
        using var context = new LoggerTestContext();
        var late = new LateOutput();
        bool addedWhileDelivering = false;
        // The hook removes itself first, so the second line does not register the output again.
        // The wait is bounded: if registration had to wait for the delivery, it would return false
        // after ten seconds and the test would fail instead of hanging.
        CapturingLoggerOutput.First.OnLog = (_, _) =>
        {
            CapturingLoggerOutput.First.OnLog = null;
            // The delivery is under way here; a second thread registers an output and must get through.
            addedWhileDelivering = Task.Run(() => VornLogger.AddLoggerOutput(late)).Wait(TimeSpan.FromSeconds(10));
        };
        IVornLogger logger = VornLogger.GetLogger("P");

        logger.Info("during");
        logger.Info("after");

        Assert.True(addedWhileDelivering);
        // The line under way reaches every output it started with, and the new one from the next line on.
        Assert.Equal(["[Info][P] during", "[Info][P] after"], CapturingLoggerOutput.Second.Messages.Select(LoggerTestContext.WithoutStamp));
        Assert.Equal(["[Info][P] after"], late.Messages.Select(LoggerTestContext.WithoutStamp));
        Assert.Same(late, VornLogger.GetLoggerOutputList()[^1]);
    }

    [Fact]
    public void LinesFromManyThreadsArriveWhole()
    {
        using var context = new LoggerTestContext();
        IVornLogger logger = VornLogger.GetLogger("P");

        // Up to 49 dots vary the length, and the number keeps the lines distinct; the order of
        // arrival is open, hence the sorting below.
        Parallel.For(0, 400, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => logger.Info("line " + i + new string('.', i % 50)));

        IReadOnlyList<string> received = LoggerTestContext.Output.Messages;
        Assert.Equal(
            Enumerable.Range(0, 400).Select(i => "[Info][P] line " + i + new string('.', i % 50)).Order(StringComparer.Ordinal),
            received.Select(LoggerTestContext.WithoutStamp).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Logs one INFO line of the given total length and returns it whole, with page numbers
    /// removed. For 1000 with the default head: 15 for the stamp, 10 for the head, 974 times "m"
    /// and a closing "$" that would reveal a lost end. Call it once per context, because it joins
    /// everything Second has received.
    /// </summary>
    private static string LogLineOfLength(int length, string head = Head)
    {
        string message = new string('m', length - LoggerTestContext.StampLength - head.Length - 1) + "$";
        VornLogger.GetLogger("P").Info(message);
        // A single message is taken as it is; cutting after the first bracket would remove its
        // level tag instead of a page number.
        string line = CapturingLoggerOutput.Second.Messages switch
        {
            [] => throw new InvalidOperationException("nothing was logged"),
            var pages => pages.Count == 1 ? pages[0] : string.Concat(pages.Select(p => p[(p.IndexOf(']') + 1)..])),
        };
        Assert.Equal(head + message, LoggerTestContext.WithoutStamp(line));
        return line;
    }

    /// <summary>
    /// Keeps a reference to the builders the pool hands out, so a test can look at them after
    /// logging. The context removes the hook on dispose.
    /// </summary>
    private static List<StringBuilder> RecordHandedOutBuilders()
    {
        var handedOut = new List<StringBuilder>();
        VornLogger.StringBuilderPool.SetOnRetriveProcessor(b =>
        {
            handedOut.Add(b);
            return true;
        });
        return handedOut;
    }

    /// <summary>
    /// A type of its own, because the two CapturingLoggerOutput instances are already registered
    /// and no more can be made.
    /// </summary>
    private sealed class LateOutput : IVornLoggerOutput
    {
        private readonly List<string> _messages = [];

        public IReadOnlyList<string> Messages
        {
            get
            {
                lock (_messages)
                {
                    return [.. _messages];
                }
            }
        }

        public void Log(VornLogLevel level, string message)
        {
            lock (_messages)
            {
                _messages.Add(message);
            }
        }
    }
}
