using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using VornEngine.App;
using VornEngine.Logging;

namespace VornFramework;

/// <summary>
/// The framework's tagged logger. One process-wide level filters every logger; a line is the UTC
/// time stamp with the local offset, the level tag, optional frame and thread tags, the prefix,
/// own and extra tags, the message and an optional error block, delivered to every registered
/// output (in numbered pages on Android devices when it is long).
/// </summary>
public sealed class VornLogger : IVornLogger
{
    public const string VORN_TAG = "Vorn";

    public const string DefaultDateTimeFormat = @"{0:HH\:mm\:ss\.fffzz}";

    /// <summary>Starts the engine warning that <see cref="SetLevel"/> writes; the member name follows.</summary>
    public const string SetLevelMessage = "Set Log level to ==> ";

    /// <summary>Characters each new scratch builder reserves, so composing a line never regrows it.</summary>
    public const int StringBuilderCapacity = 8192;

    public const int StringBuilderPoolMaxLength = 100;

    /// <summary>Page lengths up to this many characters turn paging off.</summary>
    public const int MinAndroidPageLength = 100;

    private static readonly (VornLogLevel Level, string Color)[] s_colors =
    [
        (VornLogLevel.DEBUG, "#21BC6F"),
        (VornLogLevel.INFO, "#BBB23C"),
        (VornLogLevel.WARN, "#F65B37"),
        (VornLogLevel.EVENT, "#2D71BB"),
        (VornLogLevel.ERROR, "#FF1916"),
    ];

    // Description texts and whole tags indexed by level value, made once so that a line never
    // looks them up; the logging operations only ever pass the five levels.
    private static readonly string[] s_descriptions = BuildByValue(static level => level.GetDescription());
    private static readonly string[] s_levelTags = BuildByValue(static level => "[" + level.GetDescription() + "]");

    private static readonly VornEngineDebugLoggerOutput s_defaultEngineDebugLoggerOutput = new();
    private static readonly object s_outputListLock = new();

    // Copy on write: a line is delivered to the array it started with, so an output added from
    // another thread meanwhile neither waits for the delivery nor disturbs it.
    private static IVornLoggerOutput[] s_outputList = [s_defaultEngineDebugLoggerOutput];

    private static VornLogLevel s_level = VornLogLevel.DEBUG;
    private static bool s_logThreadIdEnabled;
    private static bool s_logFrameSeqNumberEnabled;
    private static TimeStampFormat s_dateTimeFormat = new(DefaultDateTimeFormat);
    private static int s_maxStackTraceLength = 4096;
    private static LocalOffset? s_localOffset;

    private readonly Dictionary<VornLogLevel, string> _colorConfig;
    private string? _extraTag;
    private string? _prefixTag;

    private VornLogger(string tag)
    {
        Tag = tag;
        _colorConfig = s_colors.ToDictionary(static c => c.Level, static c => c.Color);
    }

    /// <summary>The output every line goes to unless outputs are added: the engine log.</summary>
    public static VornEngineDebugLoggerOutput DefaultEngineDebugLoggerOutput => s_defaultEngineDebugLoggerOutput;

    /// <summary>Scratch builders for composing lines; a builder is cleared when it comes back.</summary>
    public static VornPool<StringBuilder> StringBuilderPool { get; } = CreateStringBuilderPool();

    /// <summary>
    /// The composite format of the time stamp, applied to the current time as UTC digits with the
    /// local offset (so "zz" gives the device's offset). A text that is not a composite format is
    /// refused when set.
    /// </summary>
    public static string DateTimeFormat
    {
        get => s_dateTimeFormat.Text;
        set => s_dateTimeFormat = new TimeStampFormat(value ?? throw new ArgumentNullException(nameof(value)));
    }

    public static bool IsStackTraceLengthLimited { get; set; } = true;

    /// <summary>Characters of a stack trace kept when <see cref="IsStackTraceLengthLimited"/>.</summary>
    public static int MaxStackTraceLength
    {
        get => s_maxStackTraceLength;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            s_maxStackTraceLength = value;
        }
    }

    public static bool IsAndroidPagingEnabled { get; set; } = true;

    /// <summary>Characters per page; paging is off for <see cref="MinAndroidPageLength"/> or less.</summary>
    public static int AndroidPageLength { get; set; } = 900;

    /// <summary>The logger's own tag, usually the name of the class that owns it.</summary>
    public string Tag { get; }

    /// <summary>The colour of each level's tag for cheating users.</summary>
    public IReadOnlyDictionary<VornLogLevel, string> colorConfig => _colorConfig;

    public bool canLogDebug => (int)s_level < 2;

    public bool canLogInfo => (int)s_level < 3;

    public bool canLogEvent => (int)s_level < 6;

    public bool canLogWarn => (int)s_level < 5;

    public bool canLogError => (int)s_level < 7;

    /// <summary>A new logger tagged with the short name of <typeparamref name="T"/>.</summary>
    public static IVornLogger GetLogger<T>() => new VornLogger(typeof(T).Name);

    /// <summary>A new logger tagged with the short name of the value's run-time type.</summary>
    public static IVornLogger GetLogger<T>(T value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return new VornLogger(value.GetType().Name);
    }

    public static IVornLogger GetLogger(string tag) => new VornLogger(tag ?? throw new ArgumentNullException(nameof(tag)));

    /// <summary>Writes the engine warning "Set Log level to ==> " + the level's name, unfiltered, then sets the level.</summary>
    public static void SetLevel(VornLogLevel level)
    {
        EngineLog.Warning(SetLevelMessage + level.GetName());
        s_level = level;
    }

    public static VornLogLevel GetLevel() => s_level;

    /// <summary>Registers an output; an output already registered (the same object) is not added again.</summary>
    public static void AddLoggerOutput(IVornLoggerOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        lock (s_outputListLock)
        {
            IVornLoggerOutput[] current = s_outputList;
            foreach (IVornLoggerOutput registered in current)
            {
                if (ReferenceEquals(registered, output))
                {
                    return;
                }
            }
            Volatile.Write(ref s_outputList, [.. current, output]);
        }
    }

    /// <summary>The registered outputs in order of registration, as they are now.</summary>
    public static IReadOnlyList<IVornLoggerOutput> GetLoggerOutputList() => Array.AsReadOnly(Volatile.Read(ref s_outputList));

    public static void SetLogThreadIdEnable(bool enabled) => s_logThreadIdEnabled = enabled;

    public static void SetLogFrameSeqNumberEnable(bool enabled) => s_logFrameSeqNumberEnabled = enabled;

    public IVornLogger WithExtraTag(string tag)
    {
        _extraTag = tag;
        return this;
    }

    public IVornLogger WithPrefixTag(string tag)
    {
        _prefixTag = tag;
        return this;
    }

    public IVornLogger WithPrefixVornTag() => WithPrefixTag(VORN_TAG);

    public void Debug(Func<string> factory) => WriteMade(VornLogLevel.DEBUG, factory);

    public void Debug(string message) => Write(VornLogLevel.DEBUG, message, null);

    public void Debug(Exception e) => Write(VornLogLevel.DEBUG, null, e);

    public void Debug(params ReadOnlySpan<object?> messages) => WriteJoined(VornLogLevel.DEBUG, messages);

    public void Debug(string message, Exception e) => Write(VornLogLevel.DEBUG, message, e);

    public void Info(Func<string> factory) => WriteMade(VornLogLevel.INFO, factory);

    public void Info(string message) => Write(VornLogLevel.INFO, message, null);

    public void Info(Exception e) => Write(VornLogLevel.INFO, null, e);

    public void Info(params ReadOnlySpan<object?> messages) => WriteJoined(VornLogLevel.INFO, messages);

    public void Info(string message, Exception e) => Write(VornLogLevel.INFO, message, e);

    public void Event(Func<string> factory) => WriteMade(VornLogLevel.EVENT, factory);

    public void Event(string message) => Write(VornLogLevel.EVENT, message, null);

    public void Event(Exception e) => Write(VornLogLevel.EVENT, null, e);

    public void Event(params ReadOnlySpan<object?> messages) => WriteJoined(VornLogLevel.EVENT, messages);

    public void Event(string message, Exception e) => Write(VornLogLevel.EVENT, message, e);

    public void Warn(Func<string> factory) => WriteMade(VornLogLevel.WARN, factory);

    public void Warn(string message) => Write(VornLogLevel.WARN, message, null);

    public void Warn(Exception e) => Write(VornLogLevel.WARN, null, e);

    public void Warn(params ReadOnlySpan<object?> messages) => WriteJoined(VornLogLevel.WARN, messages);

    public void Warn(string message, Exception e) => Write(VornLogLevel.WARN, message, e);

    public void Error(Func<string> factory) => WriteMade(VornLogLevel.ERROR, factory);

    public void Error(string message) => Write(VornLogLevel.ERROR, message, null);

    public void Error(Exception e) => Write(VornLogLevel.ERROR, null, e);

    public void Error(params ReadOnlySpan<object?> messages) => WriteJoined(VornLogLevel.ERROR, messages);

    public void Error(string message, Exception e) => Write(VornLogLevel.ERROR, message, e);

    // The level test is inlined into every logging call; the composing is not, so a filtered call
    // costs one comparison.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsFiltered(VornLogLevel level) => (int)level < (int)s_level;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void WriteMade(VornLogLevel level, Func<string> factory)
    {
        if (!IsFiltered(level))
        {
            ArgumentNullException.ThrowIfNull(factory);
            Compose(level, factory(), null);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Write(VornLogLevel level, string? message, Exception? e)
    {
        if (!IsFiltered(level))
        {
            Compose(level, message, e);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Compose(VornLogLevel level, string? message, Exception? e)
    {
        StringBuilder line = RetriveBuilder();
        try
        {
            AppendHead(line, level);
            if (!string.IsNullOrWhiteSpace(message))
            {
                line.Append(' ').Append(message);
            }
            AppendError(line, e);
            Deliver(level, line);
        }
        finally
        {
            StringBuilderPool.Recycle(line);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void WriteJoined(VornLogLevel level, ReadOnlySpan<object?> messages)
    {
        if (IsFiltered(level))
        {
            return;
        }
        StringBuilder line = RetriveBuilder();
        try
        {
            AppendHead(line, level);
            // The parts go straight into the line; when together they are blank, the blank and
            // the parts are taken back out, as for a blank message text.
            int start = line.Length;
            line.Append(' ');
            foreach (object? part in messages)
            {
                if (part is string text)
                {
                    line.Append(text);
                }
                else if (part is not null)
                {
                    line.Append($"{part}");
                }
            }
            if (IsBlankFrom(line, start + 1))
            {
                line.Length = start;
            }
            Deliver(level, line);
        }
        finally
        {
            StringBuilderPool.Recycle(line);
        }
    }

    private void AppendHead(StringBuilder line, VornLogLevel level)
    {
        AppendTimeStamp(line);
        if (GameSettings.IsCheatingUser)
        {
            line.Append("<color=").Append(_colorConfig[level]).Append(">[").Append(s_descriptions[(int)level]).Append("]</color>");
        }
        else
        {
            line.Append(s_levelTags[(int)level]);
        }
        if (s_logFrameSeqNumberEnabled)
        {
            line.Append("[F:").Append(GameTime.FrameCount).Append(']');
        }
        if (s_logThreadIdEnabled)
        {
            line.Append("[T:").Append(Environment.CurrentManagedThreadId).Append(']');
        }
        AppendTag(line, _prefixTag);
        AppendTag(line, Tag);
        AppendTag(line, _extraTag);
    }

    private static void AppendTag(StringBuilder line, string? tag)
    {
        if (!string.IsNullOrWhiteSpace(tag))
        {
            line.Append('[').Append(tag).Append(']');
        }
    }

    private static void AppendError(StringBuilder line, Exception? e)
    {
        if (e is null)
        {
            return;
        }
        line.Append('\n').Append(e.GetType().Name).Append(':').Append(e.Message).Append('\n');
        string? trace = e.StackTrace;
        if (!string.IsNullOrEmpty(trace))
        {
            int length = IsStackTraceLengthLimited ? Math.Min(trace.Length, s_maxStackTraceLength) : trace.Length;
            line.Append(trace, 0, length);
        }
    }

    private static void AppendTimeStamp(StringBuilder line)
    {
        DateTime utcNow = DateTime.UtcNow;
        TimeSpan offset = LocalOffsetAt(utcNow);
        TimeStampFormat format = s_dateTimeFormat;
        if (format.IsDefault)
        {
            AppendDefaultTimeStamp(line, utcNow, offset);
            return;
        }
        // UTC digits carrying the local offset: the value exists only to be formatted.
        var stamp = new DateTimeOffset(DateTime.SpecifyKind(utcNow, DateTimeKind.Unspecified), offset);
        line.AppendFormat(CultureInfo.InvariantCulture, format.Parsed, stamp);
    }

    /// <summary>"HH:mm:ss.fffzz" written digit by digit: the same text as the default format, without parsing it per line.</summary>
    private static void AppendDefaultTimeStamp(StringBuilder line, DateTime utcNow, TimeSpan offset)
    {
        Span<char> stamp = stackalloc char[15];
        TimeSpan time = utcNow.TimeOfDay;
        WriteDigits(stamp[..2], time.Hours);
        stamp[2] = ':';
        WriteDigits(stamp.Slice(3, 2), time.Minutes);
        stamp[5] = ':';
        WriteDigits(stamp.Slice(6, 2), time.Seconds);
        stamp[8] = '.';
        WriteDigits(stamp.Slice(9, 3), time.Milliseconds);
        // As "zz" does: the sign of the offset, then its whole hours in two digits.
        stamp[12] = offset.Ticks >= 0 ? '+' : '-';
        WriteDigits(stamp.Slice(13, 2), Math.Abs(offset.Hours));
        line.Append(stamp);
    }

    private static void WriteDigits(Span<char> into, int value)
    {
        for (int i = into.Length - 1; i >= 0; i--)
        {
            into[i] = (char)('0' + value % 10);
            value /= 10;
        }
    }

    /// <summary>
    /// The local zone's offset from UTC now. Offsets change only at whole minutes, so the answer is
    /// kept for the minute (and for the zone: tests and users may change the local zone).
    /// </summary>
    private static TimeSpan LocalOffsetAt(DateTime utcNow)
    {
        TimeZoneInfo zone = TimeZoneInfo.Local;
        long minute = utcNow.Ticks - utcNow.Ticks % TimeSpan.TicksPerMinute;
        LocalOffset? cached = s_localOffset;
        if (cached is null || cached.Minute != minute || !ReferenceEquals(cached.Zone, zone))
        {
            TimeSpan offset = zone.GetUtcOffset(utcNow);
            // A time stamp's offset is whole minutes; historic zones may have seconds in theirs.
            cached = new LocalOffset(zone, minute, new TimeSpan(offset.Ticks - offset.Ticks % TimeSpan.TicksPerMinute));
            s_localOffset = cached;
        }
        return cached.Offset;
    }

    private static void Deliver(VornLogLevel level, StringBuilder line)
    {
        IVornLoggerOutput[] outputs = Volatile.Read(ref s_outputList);
        int pageLength = AndroidPageLength;
        if (IsAndroidPagingEnabled && pageLength > MinAndroidPageLength && line.Length > pageLength
            && AppInfo.Platform == RuntimePlatform.Android && !AppInfo.IsEditor)
        {
            DeliverPages(level, line, pageLength, outputs);
            return;
        }
        string text = line.ToString();
        foreach (IVornLoggerOutput output in outputs)
        {
            output.Log(level, text);
        }
    }

    private static void DeliverPages(VornLogLevel level, StringBuilder line, int pageLength, IVornLoggerOutput[] outputs)
    {
        int length = line.Length;
        int pageCount = (length + pageLength - 1) / pageLength;
        StringBuilder page = RetriveBuilder();
        try
        {
            for (int k = 1; k <= pageCount; k++)
            {
                int start = (k - 1) * pageLength;
                page.Clear();
                page.Append('[').Append(k).Append('/').Append(pageCount).Append(']')
                    .Append(line, start, Math.Min(pageLength, length - start));
                string text = page.ToString();
                foreach (IVornLoggerOutput output in outputs)
                {
                    output.Log(level, text);
                }
            }
        }
        finally
        {
            StringBuilderPool.Recycle(page);
        }
    }

    private static bool IsBlankFrom(StringBuilder line, int start)
    {
        for (int i = start; i < line.Length; i++)
        {
            if (!char.IsWhiteSpace(line[i]))
            {
                return false;
            }
        }
        return true;
    }

    private static StringBuilder RetriveBuilder() => StringBuilderPool.Retrive() ?? new StringBuilder(StringBuilderCapacity);

    private static VornPool<StringBuilder> CreateStringBuilderPool()
    {
        var pool = new VornPool<StringBuilder>(
            new VornConstructorFactory<StringBuilder>().WithArgs(StringBuilderCapacity), 0, StringBuilderPoolMaxLength);
        pool.SetOnRecycleProcessor(static builder =>
        {
            builder.Clear();
            return true;
        });
        return pool;
    }

    private static string[] BuildByValue(Func<VornLogLevel, string> make)
    {
        var byValue = new string[(int)VornLogLevel.ERROR + 1];
        for (int value = 0; value < byValue.Length; value++)
        {
            byValue[value] = make((VornLogLevel)value);
        }
        return byValue;
    }

    /// <summary>A time stamp format with its parsed form; swapped whole so a line sees one consistent pair.</summary>
    private sealed class TimeStampFormat
    {
        public TimeStampFormat(string text)
        {
            Text = text;
            Parsed = CompositeFormat.Parse(text);
            if (Parsed.MinimumArgumentCount > 1)
            {
                throw new FormatException($"a time stamp format may use only the argument {{0}}: \"{text}\"");
            }
            IsDefault = text == DefaultDateTimeFormat;
        }

        public string Text { get; }

        public CompositeFormat Parsed { get; }

        public bool IsDefault { get; }
    }

    private sealed record LocalOffset(TimeZoneInfo Zone, long Minute, TimeSpan Offset);
}
