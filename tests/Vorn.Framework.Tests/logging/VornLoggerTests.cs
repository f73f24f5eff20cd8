/*
 * Checks what VornLogger writes and when: the order of tags, the level filter, the exception block
 * with its stack trace limit, coloured tags for cheating users, frame and thread tags, and errors
 * raised while a line is built. A test opens a LoggerTestContext, adjusts the static logger
 * settings or preferences, logs through a logger and compares what First received after its time
 * stamp is checked and cut off. The Log, LogParts and CanLog helpers turn a level into the
 * matching logger member, so that one theory can cover the five levels.
 */
using VornEngine.IO;

namespace VornFramework.Tests;

public sealed class VornLoggerTests
{
    /// <summary>
    /// Null means the tagging method is not called, whereas an empty or blank string is passed to
    /// it; both leave no brackets. For "   ", "Task" and a tab just [Task] remains. A blank message
    /// also drops the space before it, so the line ends with the last tag.
    /// </summary>
    public static TheoryData<string?, string, string?, string, string> LayoutCases => new()
    {
        // prefix tag, own tag, extra tag, message → the line after its time stamp (logged at INFO)
        { "Vorn", "AssetManager", null, "x", "[Info][Vorn][AssetManager] x" },
        { "L", "", null, "x", "[Info][L] x" },
        { null, "GameManager", null, "x", "[Info][GameManager] x" },
        { "Vorn", "PatchManager", "Remote", "a b", "[Info][Vorn][PatchManager][Remote] a b" },
        { "   ", "Task", "\t", "x", "[Info][Task] x" },
        { "Vorn", "Blank", null, "   ", "[Info][Vorn][Blank]" },
        { "Vorn", "Empty", null, "", "[Info][Vorn][Empty]" },
        { "", "   ", "", "only", "[Info] only" },
    };

    [Theory]
    [MemberData(nameof(LayoutCases))]
    public void LineIsLevelTagThenNonblankTagsThenMessage(string? prefix, string tag, string? extra, string message, string expected)
    {
        using var context = new LoggerTestContext();
        IVornLogger logger = VornLogger.GetLogger(tag);
        if (prefix is not null)
        {
            logger.WithPrefixTag(prefix);
        }
        if (extra is not null)
        {
            logger.WithExtraTag(extra);
        }

        logger.Info(message);

        Assert.Equal(expected, LoggerTestContext.WithoutStamp(LoggerTestContext.SingleLine()));
    }

    [Fact]
    public void AFrameworkClassLoggerWritesTheLaunchLine()
    {
        using var context = new LoggerTestContext();
        // The tag is the short type name, without the enclosing test class although the type is
        // nested.
        IVornLogger logger = VornLogger.GetLogger<VornLaunchManagerStandIn>().WithPrefixVornTag();

        logger.Event("Start");

        Assert.Equal("[Event][Vorn][VornLaunchManagerStandIn] Start", LoggerTestContext.WithoutStamp(LoggerTestContext.SingleLine()));
        // The default output passes the same line to the engine log.
        Assert.Contains("Plain: " + LoggerTestContext.SingleLine(), context.Harness.Log);
    }

    [Fact]
    public void TaggingChangesTheLoggerInPlaceAndReturnsIt()
    {
        using var context = new LoggerTestContext();
        IVornLogger logger = VornLogger.GetLogger("Same");

        Assert.Same(logger, logger.WithPrefixVornTag());
        Assert.Same(logger, logger.WithExtraTag("E"));
        // A second prefix replaces the first: the line below shows [P] and no [Vorn], while the
        // extra tag stays behind the logger's own.
        Assert.Same(logger, logger.WithPrefixTag("P"));
        logger.Debug("m");

        Assert.Equal("[Debug][P][Same][E] m", LoggerTestContext.WithoutStamp(LoggerTestContext.SingleLine()));
    }

    [Fact]
    public void LoggersAreTaggedWithTheShortTypeNameAndNeverShared()
    {
        using var context = new LoggerTestContext();

        var byType = (VornLogger)VornLogger.GetLogger<VornLoggerTests>();
        // The tag comes from the runtime type of the value, not from the type argument object.
        var byValue = (VornLogger)VornLogger.GetLogger<object>(new InvalidOperationException());

        Assert.Equal("VornLoggerTests", byType.Tag);
        Assert.Equal("InvalidOperationException", byValue.Tag);
        // Tagging changes a logger in place, so a shared instance would carry one caller's tags
        // into another's lines.
        Assert.NotSame(VornLogger.GetLogger("X"), VornLogger.GetLogger("X"));
    }

    /// <summary>
    /// Five settings times five call levels give 25 cases; a DEBUG setting passes five levels, an
    /// ERROR setting just one.
    /// </summary>
    public static TheoryData<VornLogLevel, VornLogLevel, bool> FilterCases()
    {
        var cases = new TheoryData<VornLogLevel, VornLogLevel, bool>();
        VornLogLevel[] levels = [VornLogLevel.DEBUG, VornLogLevel.INFO, VornLogLevel.WARN, VornLogLevel.EVENT, VornLogLevel.ERROR];
        foreach (VornLogLevel setting in levels)
        {
            foreach (VornLogLevel call in levels)
            {
                // Levels rank by value, so EVENT (5) passes a WARN (4) setting and WARN fails an EVENT one.
                cases.Add(setting, call, (int)call >= (int)setting);
            }
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void LevelSettingLetsThroughExactlyTheLevelsOfEqualOrHigherValue(VornLogLevel setting, VornLogLevel call, bool written)
    {
        using var context = new LoggerTestContext();
        VornLogger.SetLevel(setting);
        IVornLogger logger = VornLogger.GetLogger("F");
        // The factory and the part count their use, so the test can tell that a filtered call
        // neither runs the factory nor formats its arguments.
        int factoryCalls = 0;
        var part = new CountingPart();

        // All five forms of the level.
        Log(logger, call, "text");
        Log(logger, call, () =>
        {
            factoryCalls++;
            return "made";
        });
        Log(logger, call, new InvalidOperationException("e"));
        Log(logger, call, "with", new InvalidOperationException("e"));
        LogParts(logger, call, "a", part);

        // One line per form when the level passes: text, factory, exception, text with exception,
        // and list.
        Assert.Equal(written ? 5 : 0, LoggerTestContext.Output.Received.Count);
        Assert.All(LoggerTestContext.Output.Received, r => Assert.Equal(call, r.Level));
        Assert.Equal(written ? 1 : 0, factoryCalls);
        Assert.Equal(written ? 1 : 0, part.ToStringCalls);
        Assert.Equal(written, CanLog(logger, call));
    }

    [Fact]
    public void FilteredFormsRaiseNothingEvenForAbsentArguments()
    {
        using var context = new LoggerTestContext();
        VornLogger.SetLevel(VornLogLevel.ERROR);
        IVornLogger logger = VornLogger.GetLogger("F");

        // The casts pick the overload. The level check comes before any use of the argument, so
        // null does no harm below the threshold.
        logger.Warn((Func<string>)null!);
        logger.Warn((string)null!);
        logger.Warn((Exception)null!);

        Assert.Empty(LoggerTestContext.Output.Received);
        // ERROR passes the filter, so here the factory is needed and null is refused.
        Assert.Throws<ArgumentNullException>(() => logger.Error((Func<string>)null!));
    }

    [Fact]
    public void ListFormJoinsThePartsWithoutSeparatorAndSkipsAbsentOnes()
    {
        using var context = new LoggerTestContext();
        IVornLogger logger = VornLogger.GetLogger<VornHttpClientStandIn>().WithPrefixVornTag();

        // The number follows the text directly, "HTTP 503" and 7 becoming "HTTP 5037", and the
        // null adds nothing.
        logger.Error("PreRequest web server failed:", "HTTP 503", null, 7, '!');
        // Parts that join to white space count as no message, the same as an empty list in the
        // next call.
        logger.Info(" ", null, "\t");
        logger.Info();

        Assert.Equal(
            [
                "[Error][Vorn][VornHttpClientStandIn] PreRequest web server failed:HTTP 5037!",
                "[Info][Vorn][VornHttpClientStandIn]",
                "[Info][Vorn][VornHttpClientStandIn]",
            ],
            LoggerTestContext.Output.Messages.Select(LoggerTestContext.WithoutStamp));
    }

    [Fact]
    public void ErrorBlockFollowsTheMessageWithTypeMessageAndStackTrace()
    {
        using var context = new LoggerTestContext();
        IVornLogger logger = VornLogger.GetLogger("E");
        // The exception has really been thrown, so it has a stack trace to compare with.
        Exception thrown = Thrown();

        logger.Warn("failed", thrown);
        logger.Error(thrown);
        // The blank message is dropped, and an exception that was never thrown has no stack trace,
        // so the block ends right after the newline.
        logger.Info("  ", new FormatException("never thrown"));

        Assert.Equal(
            [
                "[Warning][E] failed\nInvalidOperationException:boom\n" + thrown.StackTrace,
                "[Error][E]\nInvalidOperationException:boom\n" + thrown.StackTrace,
                "[Info][E]\nFormatException:never thrown\n",
            ],
            LoggerTestContext.Output.Messages.Select(LoggerTestContext.WithoutStamp));
    }

    /// <summary>
    /// The trace has 5000 characters. The limit cuts it to 4096 or 10, a limit of 6000 leaves it
    /// whole, and with limiting off the maximum is ignored.
    /// </summary>
    [Theory]
    [InlineData(true, 4096, 4096)]
    [InlineData(false, 4096, 5000)]
    [InlineData(true, 10, 10)]
    [InlineData(true, 6000, 5000)]
    public void StackTraceIsCutToMaxStackTraceLengthWhenLimited(bool limited, int max, int kept)
    {
        using var context = new LoggerTestContext();
        // Lines this long would otherwise be split into pages of 900, and SingleLine expects
        // exactly one message.
        VornLogger.IsAndroidPagingEnabled = false;
        VornLogger.IsStackTraceLengthLimited = limited;
        VornLogger.MaxStackTraceLength = max;
        var error = new LongTraceException(5000);

        VornLogger.GetLogger("S").Error(error);

        Assert.Equal("[Error][S]\nLongTraceException:long\n" + error.StackTrace[..kept],
            LoggerTestContext.WithoutStamp(LoggerTestContext.SingleLine()));
    }

    /// <summary>
    /// The colour wraps the level tag alone; the logger's tag and the message stay plain.
    /// </summary>
    [Theory]
    [InlineData(VornLogLevel.DEBUG, "<color=#21BC6F>[Debug]</color>")]
    [InlineData(VornLogLevel.INFO, "<color=#BBB23C>[Info]</color>")]
    [InlineData(VornLogLevel.WARN, "<color=#F65B37>[Warning]</color>")]
    [InlineData(VornLogLevel.EVENT, "<color=#2D71BB>[Event]</color>")]
    [InlineData(VornLogLevel.ERROR, "<color=#FF1916>[Error]</color>")]
    public void CheatingUsersGetColouredLevelTags(VornLogLevel level, string tag)
    {
        using var context = new LoggerTestContext();
        // The context runs in the release environment, so this preference alone makes the user a
        // cheating one.
        PreferenceStore.SetInt(GameSettings.CheatingUserPrefsKey, 1);

        Log(VornLogger.GetLogger("C"), level, "x");

        Assert.Equal(tag + "[C] x", LoggerTestContext.WithoutStamp(LoggerTestContext.SingleLine()));
    }

    [Fact]
    public void UsersOfTestBuildsAreCheatingUsers()
    {
        // No cheating preference is set here; the environment by itself brings the colours.
        using var context = new LoggerTestContext(environment: VornGameEnviroment.Test);

        VornLogger.GetLogger("C").Error("x");

        Assert.Equal("<color=#FF1916>[Error]</color>[C] x", LoggerTestContext.WithoutStamp(LoggerTestContext.SingleLine()));
    }

    [Fact]
    public void FrameAndThreadTagsComeAfterTheLevelTagWhenEnabled()
    {
        using var context = new LoggerTestContext();
        // Three steps bring the frame number to 3, which the background thread's line is expected
        // to show as well.
        context.Harness.Step(3);
        VornLogger.SetLogFrameSeqNumberEnable(true);
        VornLogger.SetLogThreadIdEnable(true);
        IVornLogger logger = VornLogger.GetLogger("N").WithPrefixVornTag();

        logger.Info("here");
        int backgroundThread = 0;
        var background = new Thread(() =>
        {
            backgroundThread = Environment.CurrentManagedThreadId;
            logger.Info("there");
        });
        background.Start();
        // Joining makes sure the second line and its thread id are there before the comparison,
        // and in this order.
        background.Join();

        Assert.Equal(
            [
                $"[Info][F:3][T:{Environment.CurrentManagedThreadId}][Vorn][N] here",
                $"[Info][F:3][T:{backgroundThread}][Vorn][N] there",
            ],
            LoggerTestContext.Output.Messages.Select(LoggerTestContext.WithoutStamp));
    }

    [Fact]
    public void SetLevelWarnsTheEngineLogDirectlyEvenWhenWarningsAreFilteredFromThenOn()
    {
        using var context = new LoggerTestContext();

        VornLogger.SetLevel(VornLogLevel.ERROR);
        VornLogger.GetLogger("W").Warn("hidden");

        Assert.Equal(VornLogLevel.ERROR, VornLogger.GetLevel());
        // The notice goes to the engine log without time stamp or tags and past the level filter,
        // which is why First receives nothing.
        Assert.Contains("Warning: Set Log level to ==> ERROR", context.Harness.Log);
        Assert.DoesNotContain(context.Harness.Log, entry => entry.Contains("hidden", StringComparison.Ordinal));
        Assert.Empty(LoggerTestContext.Output.Received);
    }

    [Fact]
    public void BrokenSettingsPropagateToTheCallerAndTheBuilderStillGoesBack()
    {
        // No environment preference is written, because the settings consult it first and would
        // not reach the broken value.
        using var context = new LoggerTestContext(environment: null, settingsJson: """{"enviromentName":""}""");
        // The settings' own failure is recorded first, so that its type can be compared with what
        // the logger raises.
        Exception? broken = Record.Exception(() => GameSettings.IsCheatingUser);
        Assert.NotNull(broken);
        var handedOut = new List<System.Text.StringBuilder>();
        VornLogger.StringBuilderPool.SetOnRetriveProcessor(b =>
        {
            handedOut.Add(b);
            return true;
        });

        // The level tag depends on whether the user is cheating, so building the line runs into
        // the same failure after a builder has been taken.
        Exception raised = Assert.ThrowsAny<Exception>(() => VornLogger.GetLogger("B").Info("x"));

        Assert.IsType(broken.GetType(), raised);
        // Only the pool's recycle hook clears a builder, so an empty one has been given back.
        System.Text.StringBuilder builder = Assert.Single(handedOut);
        Assert.Equal(0, builder.Length);
    }

    [Fact]
    public void AStaticClassLogsWithItsNameSpelledOut()
    {
        using var context = new LoggerTestContext();

        // A static class cannot be a type argument in C#, so its logger cannot come from
        // GetLogger<T> and needs the name as text.
        LocalizationSettings.CurrentLanguage = "Klingon";

        Assert.Equal("[Warning][Vorn][LocalizationSettings] Unsupported language: Klingon",
            LoggerTestContext.WithoutStamp(LoggerTestContext.SingleLine()));
        Assert.Contains("Warning: " + LoggerTestContext.SingleLine(), context.Harness.Log);
    }

    /// <summary>
    /// Calls the text form for the given level; the overloads below do the same for the other
    /// forms. ERROR is the default arm in each of them.
    /// </summary>
    internal static void Log(IVornLogger logger, VornLogLevel level, string message)
    {
        switch (level)
        {
            case VornLogLevel.DEBUG: logger.Debug(message); break;
            case VornLogLevel.INFO: logger.Info(message); break;
            case VornLogLevel.WARN: logger.Warn(message); break;
            case VornLogLevel.EVENT: logger.Event(message); break;
            default: logger.Error(message); break;
        }
    }

    private static void Log(IVornLogger logger, VornLogLevel level, Func<string> factory)
    {
        switch (level)
        {
            case VornLogLevel.DEBUG: logger.Debug(factory); break;
            case VornLogLevel.INFO: logger.Info(factory); break;
            case VornLogLevel.WARN: logger.Warn(factory); break;
            case VornLogLevel.EVENT: logger.Event(factory); break;
            default: logger.Error(factory); break;
        }
    }

    private static void Log(IVornLogger logger, VornLogLevel level, Exception e)
    {
        switch (level)
        {
            case VornLogLevel.DEBUG: logger.Debug(e); break;
            case VornLogLevel.INFO: logger.Info(e); break;
            case VornLogLevel.WARN: logger.Warn(e); break;
            case VornLogLevel.EVENT: logger.Event(e); break;
            default: logger.Error(e); break;
        }
    }

    private static void Log(IVornLogger logger, VornLogLevel level, string message, Exception e)
    {
        switch (level)
        {
            case VornLogLevel.DEBUG: logger.Debug(message, e); break;
            case VornLogLevel.INFO: logger.Info(message, e); break;
            case VornLogLevel.WARN: logger.Warn(message, e); break;
            case VornLogLevel.EVENT: logger.Event(message, e); break;
            default: logger.Error(message, e); break;
        }
    }

    /// <summary>
    /// The array is handed on as the parameter list itself, so its elements arrive as separate
    /// parts and not as one nested array.
    /// </summary>
    private static void LogParts(IVornLogger logger, VornLogLevel level, params object?[] parts)
    {
        switch (level)
        {
            case VornLogLevel.DEBUG: logger.Debug(parts); break;
            case VornLogLevel.INFO: logger.Info(parts); break;
            case VornLogLevel.WARN: logger.Warn(parts); break;
            case VornLogLevel.EVENT: logger.Event(parts); break;
            default: logger.Error(parts); break;
        }
    }

    private static bool CanLog(IVornLogger logger, VornLogLevel level) => level switch
    {
        VornLogLevel.DEBUG => logger.canLogDebug,
        VornLogLevel.INFO => logger.canLogInfo,
        VornLogLevel.WARN => logger.canLogWarn,
        VornLogLevel.EVENT => logger.canLogEvent,
        _ => logger.canLogError,
    };

    /// <summary>
    /// Throwing and catching is what fills in StackTrace; an exception that is merely constructed
    /// has none.
    /// </summary>
    private static Exception Thrown()
    {
        try
        {
            throw new InvalidOperationException("boom");
        }
        catch (InvalidOperationException e)
        {
            return e;
        }
    }

    /// <summary>
    /// Counts conversions to text, which shows whether the list form formats its parts at all and
    /// how often.
    /// </summary>
    private sealed class CountingPart
    {
        public int ToStringCalls { get; private set; }

        public override string ToString()
        {
            ToStringCalls++;
            return "part";
        }
    }

    private sealed class LongTraceException(int length) : Exception("long")
    {
        /// <summary>
        /// Gives a trace of an exact length; the repeating alphabet makes a wrong cut visible, the
        /// first ten characters being "abcdefghij".
        /// </summary>
        public override string StackTrace { get; } = string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + i % 26)));
    }

    /// <summary>
    /// This class and the next have no members, since loggers take just their names as tags.
    /// </summary>
    private sealed class VornLaunchManagerStandIn;

    private sealed class VornHttpClientStandIn;
}
