/*
 * Checks how the notification schedule stores its entries in a file, replaces and clears them, and
 * treats content or sizes it does not accept. The tests open a schedule on the folder of the
 * logger context, which is made anew for each test case and disposed after it. Put returns the
 * stored entry, or null when the schedule is full, so the tests set and read state through that
 * entry. The bad-file tests must write their file before Open, because Open does the reading and
 * the logging.
 */
using VornEngine.IO;
using VornEngine.Values;

namespace VornFramework.Tests;

public sealed class NotificationScheduleTests : IDisposable
{
    private static readonly DateTime Due = new(2026, 10, 25, 0, 59, 30, DateTimeKind.Utc);

    private readonly LoggerTestContext _context = new();

    private string Folder => _context.Harness.PersistentPath;

    public void Dispose() => _context.Dispose();

    /// <summary>
    /// The title colour uses parts that a float holds exactly, so it can be compared for equality
    /// after a save and a load. StringData is JSON text, from which Data gives "gold" for "reward".
    /// </summary>
    private static LocalNotification Reminder(string name, DateTime due) => new()
    {
        Name = name,
        Title = "Come back",
        Message = "Your crops are ready",
        Date = due,
        TitleColor = new Color(1, 0.5f, 0, 1),
        StringData = "{\"reward\":\"gold\"}",
    };

    [Fact]
    public void TheScheduleSurvivesARestartWithItsShownIdsAndTheLastNotification()
    {
        NotificationSchedule first = NotificationSchedule.Open(Folder);
        // The shown id is set on the entry that Put returned, and Save must still pick it up, so
        // that entry has to be the stored one.
        first.Put(Reminder("daily", Due))!.ShownId = 7;
        first.Put(Reminder("weekly", Due.AddDays(7)));
        first.Last = Reminder("opened", Due.AddDays(-1));
        first.Save();

        NotificationSchedule again = NotificationSchedule.Open(Folder);

        Assert.Equal(["daily", "weekly"], again.Entries.Select(e => e.Notification.Name));
        LocalNotification daily = again.FindShown(7)!.Notification;
        // DateTime equality compares ticks and ignores the kind, so the kind is compared on its
        // own.
        Assert.Equal((Due, DateTimeKind.Utc, new Color(1, 0.5f, 0, 1), "gold"), (daily.Date, daily.Date.Kind, daily.TitleColor, daily.Data["reward"]));
        Assert.Equal("opened", again.Last!.Name);
        Assert.Empty(Directory.GetFiles(Folder, "*" + AtomicFile.TempSuffix));
        // Ids go on from where the last run stopped, so an old answer never names a new entry.
        Assert.True(again.Put(Reminder("monthly", Due))!.Id > again.Entries[1].Id);
    }

    [Fact]
    public void PuttingANameAgainReplacesItAndKeepsTheIdOnTheScreen()
    {
        NotificationSchedule schedule = NotificationSchedule.Open(Folder);
        schedule.Put(Reminder("daily", Due))!.ShownId = 3;
        // The second Put uses the same name: one entry remains, with the later date and shown id 3
        // carried over.
        ScheduledNotification replaced = schedule.Put(Reminder("daily", Due.AddHours(1)))!;
        Assert.Equal((3u, Due.AddHours(1)), (replaced.ShownId, Assert.Single(schedule.Entries).Notification.Date));
        // Clear returns the shown ids of what it removed, here only 3.
        Assert.Equal([3u], schedule.Clear());
        Assert.Empty(schedule.Entries);
    }

    [Theory]
    [InlineData(-1, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void AnEntryIsDueFromItsInstantOn(int secondsFromDue, bool due)
    {
        ScheduledNotification entry = NotificationSchedule.Open(Folder).Put(Reminder("daily", Due))!;
        // The sign is turned round: 1 asks one second before the due time and gives false, 0 asks
        // at the exact instant and -1 one second after it.
        Assert.Equal(due, entry.IsDueAt(Due.AddSeconds(-secondsFromDue)));
    }

    /// <summary>
    /// Besides plain non-JSON, the rows hold a date without a zone, a negative shown id, a colour
    /// of two numbers and a missing lastId.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"lastId":1,"entries":[{"id":1,"shownId":0,"name":"a","title":"t","message":"m","date":"2026-10-25T01:00:00","titleColor":[1,1,1,1],"stringData":""}]}""")]
    [InlineData("""{"lastId":1,"entries":[{"id":1,"shownId":-4,"name":"a","title":"t","message":"m","date":"2026-10-25T01:00:00Z","titleColor":[1,1,1,1],"stringData":""}]}""")]
    [InlineData("""{"lastId":1,"entries":[{"id":1,"shownId":0,"name":"a","title":"t","message":"m","date":"2026-10-25T01:00:00Z","titleColor":[1,1],"stringData":""}]}""")]
    [InlineData("""{"entries":[]}""")]
    public void AFileNotInTheScheduleFormIsReportedAndReadAsEmpty(string content)
    {
        File.WriteAllText(Path.Combine(Folder, NotificationSchedule.FileName), content);
        NotificationSchedule schedule = NotificationSchedule.Open(Folder);
        Assert.Empty(schedule.Entries);
        Assert.Null(schedule.Last);
        Assert.Contains(LoggerTestContext.Output.Received, r => r.Level == VornLogLevel.ERROR && r.Message.Contains("cannot be read and is started anew", StringComparison.Ordinal));
    }

    [Fact]
    public void AnOversizedFileIsNotReadAtAll()
    {
        // One byte over the limit. Zero bytes are not JSON either, so only the message naming the
        // limit shows that size was the reason.
        File.WriteAllBytes(Path.Combine(Folder, NotificationSchedule.FileName), new byte[NotificationSchedule.MaxFileBytes + 1]);
        Assert.Empty(NotificationSchedule.Open(Folder).Entries);
        Assert.Contains(LoggerTestContext.Output.Messages, m => m.Contains($"more than the {NotificationSchedule.MaxFileBytes}", StringComparison.Ordinal));
    }

    [Fact]
    public void AFullScheduleRefusesNewNamesButStillReplaces()
    {
        NotificationSchedule schedule = NotificationSchedule.Open(Folder);
        for (int i = 0; i < NotificationSchedule.MaxEntries; i++)
        {
            // Names must differ here, since a repeated name would replace an entry and the
            // schedule would not fill up.
            Assert.NotNull(schedule.Put(Reminder($"r{i}", Due)));
        }
        Assert.Null(schedule.Put(Reminder("one more", Due)));
        Assert.NotNull(schedule.Put(Reminder("r0", Due.AddHours(1))));
    }
}
