/*
 * Checks how LocalNotificationComponent keeps named notifications and hands them to an
 * ILocalNotificationCenter when the game pauses or quits. Component installs a RecordingCenter, or
 * none, and creates the Lua manager and the component; Run then executes Lua against the same
 * component. A fake clock fixes the dates, and the center's Calls list shows in order what was
 * cancelled and sent. Tests must call Component before Run, since Run needs the Lua state.
 */
using System.Collections;
using Microsoft.Extensions.Time.Testing;
using VornEngine.Lua;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornFramework.Tests;

public sealed class LocalNotificationComponentTests : IDisposable
{
    /// <summary>
    /// Half an hour before 01:00 UTC, so that a delay of 3600 seconds crosses that hour.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 3, 29, 0, 30, 0, TimeSpan.Zero);

    private readonly LoggerTestContext _context = new();
    private readonly FakeTimeProvider _clock = new(Start);
    private readonly RecordingCenter _center = new();
    /// <summary>
    /// Field initializers run from top to bottom, so the logger context above exists before this
    /// object is made.
    /// </summary>
    private readonly GameObject _framework = new("framework");
    private LocalNotificationComponent? _component;

    public LocalNotificationComponentTests()
    {
        LocalNotificationComponent.Clock = _clock;
    }

    public void Dispose() => _context.Dispose();

    private LocalNotificationComponent Component(bool withCenter = true)
    {
        // The center has to be installed before the component is added, because creation already
        // calls it: the first entry in Calls is "cancel".
        LocalNotificationComponent.Install(withCenter ? _center : null);
        _framework.AddComponent<LuaManager>();
        return _component = _framework.AddComponent<LocalNotificationComponent>();
    }

    private object? Run(string code)
    {
        LuaState lua = LuaManager.Instance!.State!;
        // Wraps the code in a global function so that it can return a value, and replaces the one
        // from the call before. Only the first result is handed back, or null if there is none.
        lua.DoString("function __probe() " + code + " end");
        return lua.CallFunction("__probe").FirstOrDefault();
    }

    [Fact]
    public void CreationCancelsWhatTheCenterHadAndListensForOpenedNotifications()
    {
        Component();
        Assert.Equal(["cancel"], _center.Calls);
        // Calls the handler the component must have set; had it set none, this line would throw.
        _center.ReceivedNotification!(new LocalNotification());
        Assert.Contains(LocalNotificationComponent.ReceivedMessage, string.Join("\n", LoggerTestContext.Output.Messages));
        Assert.Same(_component, LocalNotificationComponent.Instance);
    }

    [Fact]
    public void AddingANameTwiceReplacesItsTextsDateAndData()
    {
        LocalNotificationComponent c = Component();
        c.AddNotification("daily", "Old", "old text", 60, Color.White, "{\"a\":\"1\"}");
        _clock.Advance(TimeSpan.FromSeconds(5));
        c.AddNotification("daily", "New", "new text", 10, Color.Black, "{\"b\":\"2\"}");
        LocalNotification n = Assert.Single(c.Notifications.Values);
        // The delay counts from the second call: 5 seconds of clock plus 10 of delay give Start +
        // 15 seconds, not the old 60.
        Assert.Equal(("New", "new text", Start.UtcDateTime.AddSeconds(15), Color.Black), (n.Title, n.Message, n.Date, n.TitleColor));
        // Only "b" is left, so the data is replaced and not merged with the older "a".
        Assert.Equal(["b"], n.Data.Keys);
    }

    [Fact]
    public void DatesAreUtcInstantsWhateverTheLocalZone()
    {
        // Europe's clocks go forward an hour at 01:00 UTC on this day: a wall-clock date would shift.
        _clock.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("Summer", TimeSpan.FromHours(1), "Summer", "Summer"));
        LocalNotificationComponent c = Component();
        c.AddNotification("night", "t", "m", 3600, Color.White, "");
        Assert.Equal(DateTimeKind.Utc, c.Notifications["night"].Date.Kind);
        // 00:30 plus 3600 seconds is 01:30 UTC; the zone's hour must not be added.
        Assert.Equal(new DateTime(2026, 3, 29, 1, 30, 0, DateTimeKind.Utc), c.Notifications["night"].Date);
    }

    [Fact]
    public void APauseHandsOnlyWhatIsStillAheadAndDropsTheRest()
    {
        LocalNotificationComponent c = Component();
        c.AddNotification("soon", "t", "m", 10, Color.White, "");
        c.AddNotification("later", "t", "m", 60, Color.White, "");
        _clock.Advance(TimeSpan.FromSeconds(20));
        _context.Harness.Engine.SetPaused(true);
        // After 20 seconds "soon", due at 10, is past, while "later", due at 60, is still ahead.
        // The leading "cancel" comes from creation.
        Assert.Equal(["cancel", "send later"], _center.Calls);
        Assert.Equal(["later"], c.Notifications.Keys);
        _context.Harness.Engine.SetPaused(false);
        _context.Harness.Engine.SetPaused(true);
        // Coming back cancels what the center holds, and the next pause sends it again. That works
        // only because the component keeps a sent notification in its own list.
        Assert.Equal(["cancel", "send later", "cancel", "send later"], _center.Calls);
    }

    [Fact]
    public void QuittingCountsAsGoingToTheBackground()
    {
        LocalNotificationComponent c = Component();
        c.AddNotification("tomorrow", "t", "m", 86400, Color.White, "");
        _context.Harness.Engine.Quit();
        Assert.Equal(["cancel", "send tomorrow"], _center.Calls);
    }

    [Fact]
    public void RemovingANameKeepsItFromTheCenter()
    {
        LocalNotificationComponent c = Component();
        c.AddNotification("gone", "t", "m", 60, Color.White, "");
        c.RemoveNotification("gone");
        // An unknown name is ignored and does not throw.
        c.RemoveNotification("never there");
        _context.Harness.Engine.SetPaused(true);
        Assert.Equal(["cancel"], _center.Calls);
    }

    [Fact]
    public void ScriptsReadTheLastNotificationWithItsDataAndEachEntryIsLogged()
    {
        Component();
        _center.Last = new LocalNotification { Name = "gift", Title = "A gift", Message = "Claim it", StringData = "{\"reward\":\"gold\"}" };
        // The data entry "reward" is a field of the same Lua table as name, title and message.
        Assert.Equal("gift|A gift|Claim it|gold",
            Run("local t = VornFramework.LocalNotificationComponent.Instance:GetLastNotification() return t.name .. '|' .. t.title .. '|' .. t.message .. '|' .. t.reward"));
        Assert.Contains("LocalNotification data: Key[reward]-Value[gold]", string.Join("\n", LoggerTestContext.Output.Messages));
    }

    [Fact]
    public void ScriptsScheduleThroughTheirFaceAndAskForPermission()
    {
        LocalNotificationComponent c = Component();
        // RecordingCenter completes before its first yield, so the script already has its answer
        // when it returns in the same call.
        _center.Answer = (true, "", "token-1");
        Assert.Equal("true Request notification authorization succeed, deviceToken: token-1", Run("""
            local c = VornFramework.LocalNotificationComponent.Instance
            c:AddNotification('daily', 'Hello', 'Come back', 30, { r = 1, g = 0, b = 0, a = 1 }, '{"k":"v"}')
            local answer
            c:RequestAuthorizationDialog(function(ok, text) answer = tostring(ok) .. ' ' .. text end)
            return answer
            """));
        // The Lua table with r, g, b and a arrives as a Color.
        Assert.Equal(new Color(1, 0, 0, 1), c.Notifications["daily"].TitleColor);
        _center.Answer = (false, "no daemon", "");
        Assert.Equal("false Request notification authorization failed, error msg: no daemon",
            Run("local a c = VornFramework.LocalNotificationComponent.Instance c:RequestAuthorizationDialog(function(ok, t) a = tostring(ok) .. ' ' .. t end) return a"));
        Assert.Equal(false, Run("return VornFramework.LocalNotificationComponent.Instance:IsAuthorizationAlertShowed()"));
    }

    [Fact]
    public void WithoutACenterNothingIsSentThePermissionFailsAndTheAlertQuestionIsAnError()
    {
        LocalNotificationComponent c = Component(withCenter: false);
        c.AddNotification("daily", "t", "m", 60, Color.White, "");
        _context.Harness.Engine.SetPaused(true);
        Assert.Null(c.GetLastNotification());
        // Without a center the request still calls back, with false and a reason, so a script that
        // waits for the answer is not left hanging.
        Assert.Equal("false No notification center on curr platform",
            Run("local a VornFramework.LocalNotificationComponent.Instance:RequestAuthorizationDialog(function(ok, t) a = tostring(ok) .. ' ' .. t end) return a"));
        // pcall turns the raised error into a value, which lets Run return its text instead of
        // failing itself.
        string error = (string)Run("local ok, e = pcall(function() return VornFramework.LocalNotificationComponent.Instance:IsAuthorizationAlertShowed() end) return tostring(e)")!;
        Assert.Contains(LocalNotificationComponent.NoCenterAlertError, error);
    }

    /// <summary>
    /// Records sends and cancels in one list, so their order can be compared. Reading the last
    /// notification or asking for permission leaves no entry.
    /// </summary>
    private sealed class RecordingCenter : ILocalNotificationCenter
    {
        public List<string> Calls { get; } = [];

        public LocalNotification? Last { get; set; }

        /// <summary>
        /// Set by a test before it asks; left alone, it is a refusal with null texts.
        /// </summary>
        public (bool Granted, string Error, string Token) Answer { get; set; }

        public Action<LocalNotification>? ReceivedNotification { get; set; }

        public int SendNotification(LocalNotification notification)
        {
            Calls.Add($"send {notification.Name}");
            // Counts cancels too, so the first send after the creation's cancel returns 2.
            return Calls.Count;
        }

        public void CancelAllNotifications() => Calls.Add("cancel");

        public LocalNotification? GetLastNotification() => Last;

        public IEnumerator RequestAuthorizationDialog(Action<bool, string, string> completion)
        {
            completion(Answer.Granted, Answer.Error, Answer.Token);
            yield break;
        }

        public bool IsAuthorizationAlertShowed() => false;
    }
}
