/*
 * Checks the time stamp VornLogger puts before a line: UTC digits followed by the hour part of the
 * local zone's offset. The instant of a write can't be known exactly, so the tests read the UTC
 * clock before and after logging and accept any stamp that Stamps builds for that interval.
 * LoggerTestContext supplies the captured output and is disposed when a test ends.
 */
using System.Globalization;

namespace VornFramework.Tests;

public sealed class VornLoggerTimeStampTests
{
    [Fact]
    public void StampIsTheUTCTimeOfTheLineWithTheLocalOffset()
    {
        using var context = new LoggerTestContext();

        DateTime before = DateTime.UtcNow;
        VornLogger.GetLogger("T").Info("x");
        DateTime after = DateTime.UtcNow;

        string stamp = LoggerTestContext.SingleLine()[..LoggerTestContext.StampLength];
        Assert.Contains(stamp, Stamps(before, after, TimeZoneInfo.Local));
    }

    [Theory]
    [InlineData("Asia/Kolkata")]
    [InlineData("America/St_Johns")]
    [InlineData("Asia/Shanghai")]
    [InlineData("Etc/UTC")]
    public void OffsetSuffixFollowsTheLocalZoneWhileTheDigitsStayUTC(string zoneId)
    {
        using var context = new LoggerTestContext();
        string? previous = Environment.GetEnvironmentVariable("TZ");
        try
        {
            Environment.SetEnvironmentVariable("TZ", zoneId);
            // TimeZoneInfo.Local is cached, so the new TZ value counts only once the cache is
            // dropped; the assertion below stops the test if the switch had no effect.
            TimeZoneInfo.ClearCachedData();
            TimeZoneInfo zone = TimeZoneInfo.FindSystemTimeZoneById(zoneId);
            Assert.Equal(zone.BaseUtcOffset, TimeZoneInfo.Local.BaseUtcOffset);

            DateTime before = DateTime.UtcNow;
            VornLogger.GetLogger("T").Info("x");
            DateTime after = DateTime.UtcNow;

            Assert.Contains(LoggerTestContext.SingleLine()[..LoggerTestContext.StampLength], Stamps(before, after, zone));
        }
        finally
        {
            Environment.SetEnvironmentVariable("TZ", previous);
            // Must follow the restored TZ, or later tests would keep reading the zone set here.
            TimeZoneInfo.ClearCachedData();
        }
    }

    [Fact]
    public void ACustomFormatIsAppliedToTheSameUTCDigitsAndLocalOffset()
    {
        using var context = new LoggerTestContext();
        IVornLogger logger = VornLogger.GetLogger("T");

        // An equal text built afresh takes the general formatting path and must give the same layout.
        VornLogger.DateTimeFormat = string.Concat(@"{0:HH\:mm\:ss", @"\.fffzz}");
        DateTime before = DateTime.UtcNow;
        logger.Info("same");
        DateTime after = DateTime.UtcNow;
        VornLogger.DateTimeFormat = "{0:yyyy-MM-dd'T'HH:mm}|";
        logger.Info("custom");
        DateTime afterCustom = DateTime.UtcNow;

        IReadOnlyList<string> lines = LoggerTestContext.Output.Messages;
        Assert.Contains(lines[0][..LoggerTestContext.StampLength], Stamps(before, after, TimeZoneInfo.Local));
        Assert.Equal("[Info][T] same", LoggerTestContext.WithoutStamp(lines[0]));
        // The minute can roll over between the two clock reads, so either one is accepted.
        Assert.Contains(lines[1], new[] { after, afterCustom }.Select(t => t.ToString("yyyy-MM-dd'T'HH:mm", CultureInfo.InvariantCulture) + "|[Info][T] custom"));
    }

    [Theory]
    [InlineData("{1:HH}")]
    [InlineData("{0:HH")]
    public void AFormatThatCannotFormatTheTimeIsRefusedWhenSet(string format)
    {
        using var context = new LoggerTestContext();

        Assert.Throws<FormatException>(() => VornLogger.DateTimeFormat = format);

        Assert.Equal(VornLogger.DefaultDateTimeFormat, VornLogger.DateTimeFormat);
    }

    /// <summary>The stamps .NET itself writes for every millisecond in [from, to] with the zone's offset.</summary>
    private static HashSet<string> Stamps(DateTime from, DateTime to, TimeZoneInfo zone)
    {
        var stamps = new HashSet<string>();
        // Starts on a whole millisecond: from .1239 to .1241 this yields .123 and .124, while
        // unrounded steps would jump from .1239 to .1249 and miss .124.
        for (DateTime t = from.AddTicks(-(from.Ticks % TimeSpan.TicksPerMillisecond)); t <= to; t = t.AddMilliseconds(1))
        {
            // DateTimeOffset rejects a UTC-kind time with a non-zero offset, hence Unspecified.
            // Nothing is converted: 10:00 UTC in Kolkata stays 10:00 with +05, since zz leaves out
            // the half hour.
            var stamp = new DateTimeOffset(DateTime.SpecifyKind(t, DateTimeKind.Unspecified), zone.GetUtcOffset(t));
            stamps.Add(stamp.ToString(@"HH\:mm\:ss\.fffzz", CultureInfo.InvariantCulture));
        }
        return stamps;
    }
}
