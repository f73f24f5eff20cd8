/*
 * Tests DesktopNotificationCenter with a fake clock and a fake notification service, so that due
 * times and answers are under the test's control. A test answers the permission, sends reminders
 * dated from Start, advances the clock and steps the engine until the posted work has run. The
 * service records its calls as text, and the schedule is reopened from the persistent folder to
 * see what was really stored. Permission comes first, because without it nothing is scheduled.
 */
using Microsoft.Extensions.Time.Testing;
using VornEngine.IO;
using VornEngine.SceneGraph;
using VornFramework.Tests.Infrastructure;

namespace VornFramework.Tests;

public sealed class DesktopNotificationCenterTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Time stands still until a test calls Advance, so a reminder can be checked just before and
    /// just at its due second.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(Start);
    private readonly FakeNotificationService _service = new();
    private readonly LoggerTestContext _context;
    private readonly DesktopNotificationCenter _center;
    private int _raised;

    public DesktopNotificationCenterTests()
    {
        // The context must exist before the center, which takes the harness's persistent folder
        // and its Post; Dispose therefore ends the center first.
        _context = new LoggerTestContext();
        _center = NewCenter();
    }

    public void Dispose()
    {
        _center.Dispose();
        _context.Dispose();
    }

    private EngineHarness Harness => _context.Harness;

    /// <summary>
    /// Opens the schedule from the same folder each time, so a second center stands for a later run
    /// of the game. The last argument counts how often the window is raised.
    /// </summary>
    private DesktopNotificationCenter NewCenter() => new(NotificationSchedule.Open(Harness.PersistentPath), _service,
        Harness.Engine.Post, _clock, () => _raised++);

    /// <summary>
    /// The date counts from Start and not from the clock's present time, so 0 seconds ahead is due
    /// as soon as it is sent.
    /// </summary>
    private static LocalNotification Reminder(string name, int secondsAhead, string data = "") => new()
    {
        Name = name,
        Title = $"{name} title",
        Message = $"{name} message",
        Date = Start.UtcDateTime.AddSeconds(secondsAhead),
        StringData = data,
    };

    /// <summary>
    /// The center hands its results to Engine.Post, so frames have to be stepped for them to take
    /// effect.
    /// </summary>
    private void Settle(Func<bool> done) => Harness.StepUntil(done, maxFrames: 600, sleepMs: 2);

    [Fact]
    public void AnEntryIsShownWhenDueAndNotBefore()
    {
        NotificationPermission.Answer(true);
        Assert.True(_center.SendNotification(Reminder("daily", 10)) > 0);
        _clock.Advance(TimeSpan.FromSeconds(9));
        Harness.Step(3);
        Assert.Empty(_service.Calls);

        _clock.Advance(TimeSpan.FromSeconds(1));
        Settle(() => _service.Calls.Count == 1);
        Assert.Equal(["notify 0 daily title|daily message"], _service.Calls);
        // Read from a newly opened schedule, so the shown id has reached the disk, where a later
        // run can find it.
        Settle(() => NotificationSchedule.Open(Harness.PersistentPath).FindShown(1) is not null);
    }

    [Fact]
    public void CancellingForgetsThePendingAndClosesTheShown()
    {
        NotificationPermission.Answer(true);
        _center.SendNotification(Reminder("now", 0));
        _center.SendNotification(Reminder("later", 60));
        // Waits until the first reminder is recorded as shown; cancelling earlier would test the
        // race that has its own test below.
        Settle(() => NotificationSchedule.Open(Harness.PersistentPath).FindShown(1) is not null);

        _center.CancelAllNotifications();
        // Five minutes pass the second reminder's 60 seconds, so if it had survived the cancel it
        // would add another notify call.
        _clock.Advance(TimeSpan.FromMinutes(5));
        Settle(() => _service.Calls.Count == 2);
        Harness.Step(5);

        Assert.Equal(["notify 0 now title|now message", "close 1"], _service.Calls);
        Assert.Empty(NotificationSchedule.Open(Harness.PersistentPath).Entries);
    }

    [Fact]
    public void ANotificationCancelledWhileTheServiceWasShowingItIsTakenOffAgain()
    {
        NotificationPermission.Answer(true);
        // With answers held, the notify call is made but its id has not come back when the cancel
        // runs. The close can only follow once the answer is released.
        _service.HoldAnswers();
        _center.SendNotification(Reminder("racing", 0));
        Settle(() => _service.Calls.Count == 1);
        _center.CancelAllNotifications();
        _service.ReleaseAnswers();
        Settle(() => _service.Calls.Contains("close 1"));
    }

    [Fact]
    public void AWallClockSetBackMeanwhileKeepsTheEntryWaitingForItsInstant()
    {
        NotificationPermission.Answer(true);
        var clock = new ShiftedClock(_clock);
        using var center = new DesktopNotificationCenter(NotificationSchedule.Open(Harness.PersistentPath), _service, Harness.Engine.Post, clock);
        center.SendNotification(Reminder("daily", 10));
        // The entry is due at 12:00:10. After 10 seconds the wall clock, set back by 5, reads
        // 12:00:05, so a timer that has run out must not show it yet; 5 seconds more bring the
        // wall clock to 12:00:10.
        clock.Shift = TimeSpan.FromSeconds(-5);
        _clock.Advance(TimeSpan.FromSeconds(10));
        Harness.Step(5);
        Assert.Empty(_service.Calls);
        _clock.Advance(TimeSpan.FromSeconds(5));
        Settle(() => _service.Calls.Count == 1);
    }

    [Fact]
    public void TheClickOnAShownOneIsTheLastNotificationTellsTheGameAndRaisesTheWindow()
    {
        NotificationPermission.Answer(true);
        LocalNotification? received = null;
        _center.ReceivedNotification = n => received = n;
        _center.SendNotification(Reminder("gift", 0, "{\"reward\":\"gold\"}"));
        Settle(() => NotificationSchedule.Open(Harness.PersistentPath).FindShown(1) is not null);

        // Another action on a known id and the default action on the unknown id 99 must both be
        // passed over; the single raise asserted below shows that only the third signal counted.
        _service.RaiseFromWorker(1, "other-action");
        _service.RaiseFromWorker(99, FreedesktopNotifications.DefaultAction);
        _service.RaiseFromWorker(1, FreedesktopNotifications.DefaultAction);
        Settle(() => received is not null);

        Assert.Equal(("gift", "gold", 1), (received!.Name, received.Data["reward"], _raised));
        Assert.Equal("gift", _center.GetLastNotification()!.Name);
        // The next center can know the gift only from what was saved. Dispose runs on this center
        // again when the test ends, so it has to bear a second call.
        _center.Dispose();
        using DesktopNotificationCenter restarted = NewCenter();
        Assert.Equal("gift", restarted.GetLastNotification()!.Name);
    }

    [Fact]
    public void ALaterRunClosesWhatAnEarlierRunLeftOnTheScreen()
    {
        NotificationPermission.Answer(true);
        _center.SendNotification(Reminder("left", 0));
        Settle(() => NotificationSchedule.Open(Harness.PersistentPath).FindShown(1) is not null);
        _center.Dispose();

        using DesktopNotificationCenter next = NewCenter();
        // This center showed nothing itself; it learns id 1 from the stored schedule.
        next.CancelAllNotifications();
        Settle(() => _service.Calls.Contains("close 1"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(null)]
    public void WithoutPermissionNothingIsScheduled(bool? allowed)
    {
        // Null leaves the question unanswered, which must count the same as a refusal.
        if (allowed is bool answer)
        {
            NotificationPermission.Answer(answer);
        }
        Assert.Equal(0, _center.SendNotification(Reminder("daily", 0)));
        _clock.Advance(TimeSpan.FromSeconds(1));
        Harness.Step(5);
        Assert.Empty(_service.Calls);
        // A reminder without permission is not even saved, so it cannot turn up in a later run
        // once permission is given.
        Assert.False(File.Exists(Path.Combine(Harness.PersistentPath, NotificationSchedule.FileName)));
    }

    [Fact]
    public void AServiceThatFailsIsLoggedWithItsReason()
    {
        NotificationPermission.Answer(true);
        _service.Failure = "no notification service answers on the session bus";
        _center.SendNotification(Reminder("daily", 0));
        Settle(() => LoggerTestContext.Output.Messages.Any(m => m.Contains("could not be shown: no notification service answers", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(false, null, "False|" + DesktopNotificationCenter.DeniedMessage + "|")]
    [InlineData(true, "no notification service answers on the session bus (org.freedesktop.DBus.Error.ServiceUnknown)",
        "False|" + DesktopNotificationCenter.NoServicePrefix + "no notification service answers on the session bus (org.freedesktop.DBus.Error.ServiceUnknown)|")]
    public void ADeniedPermissionOrAMissingServiceFailsTheRequestAndSaysWhy(bool allowed, string? failure, string expected)
    {
        NotificationPermission.Answer(allowed);
        _service.Failure = failure;
        var results = new List<string>();
        var host = new GameObject("host").AddComponent<LocalNotificationComponent>();
        // The request is a routine and needs a live component to run it. Its three results are
        // joined with bars, so each expected text ends in a bar with an empty token after it.
        host.StartRoutine(_center.RequestAuthorizationDialog((ok, error, token) => results.Add($"{ok}|{error}|{token}")));
        Settle(() => results.Count == 1);
        Assert.Equal([expected], results);
    }

    [Fact]
    public void TheDesktopBridgeReportsNotificationsEnabledFromTheAnswer()
    {
        var native = new DesktopNativeUtility();
        // Before any answer is stored, notifications count as off.
        Assert.False(native.IsNotificationsEnabled());
        NotificationPermission.Answer(true);
        Assert.True(native.IsNotificationsEnabled());
        Assert.True(PreferenceStore.HasKey(NotificationPermission.PrefsKey));
    }

    // Elapsed time as the fake clock counts it; the wall clock shifted from it, as when the clock is set.
    private sealed class ShiftedClock(FakeTimeProvider inner) : TimeProvider
    {
        public TimeSpan Shift { get; set; }

        public override DateTimeOffset GetUtcNow() => inner.GetUtcNow() + Shift;

        /// <summary>
        /// Timers run on the inner clock and take no notice of Shift, as real timers count elapsed
        /// time while the wall clock is changed.
        /// </summary>
        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
            inner.CreateTimer(callback, state, dueTime, period);
    }
}
