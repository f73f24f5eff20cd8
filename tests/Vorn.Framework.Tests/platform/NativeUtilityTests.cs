/*
 * Checks the static NativeUtility in three states: with no platform installed, with a
 * RecordingNative that notes its calls, and with the real DesktopNativeUtility. The facade answers
 * with fallbacks while Native is null and forwards to the installed object after Install.
 * NativeReceiver is the way in for alert buttons and ends at the same facade. The logger context
 * surrounds each test, and the tests read its output for what was or wasn't logged.
 */
using VornEngine.App;
using VornEngine.Device;
using VornEngine.Lua;
using VornEngine.SceneGraph;

namespace VornFramework.Tests;

public sealed class NativeUtilityTests : IDisposable
{
    private readonly LoggerTestContext _context = new();

    public void Dispose() => _context.Dispose();

    [Fact]
    public void WithoutAPlatformEveryCallAnswersItsFallbackAndLogsNothing()
    {
        // The precondition of the test: the fallbacks below hold only while nothing is installed.
        Assert.Null(NativeUtility.Native);
        Assert.False(NativeUtility.IsAppInstalled("com.example"));
        Assert.False(NativeUtility.IsNotificationsEnabled());
        Assert.Equal("1", NativeUtility.GetSystemVersion());
        Assert.Equal("", NativeUtility.GetIdfv());
        Assert.Equal("", NativeUtility.GetDeepLinkURL());
        NativeUtility.OpenAppSettings();
        NativeUtility.ToStore("id");
        NativeUtility.Vibrate([0, 100], [0, 255], -1, 0);
        NativeUtility.TerminateApp();
        NativeUtility.OnShowNativeAlertView("t", "m", "ok", "cancel", null, null);
        NativeUtility.OnAlertViewClickedConfirmButton("p");
        NativeUtility.OnAlertViewClickedCancelButton("p");
        // TerminateApp was among the calls, so without a platform it must not request a quit.
        Assert.False(AppInfo.QuitRequested);
        Assert.Empty(LoggerTestContext.Output.Messages);
    }

    [Fact]
    public void TheUptimeFallbackIsMillisecondsSince1970()
    {
        // Reading the clock before and after the call gives bounds without a guessed tolerance;
        // the fallback has to lie between the two.
        double before = (DateTime.UtcNow - NativeUtility.Jan1St1970).TotalMilliseconds;
        double uptime = NativeUtility.GetSystemUptime();
        double after = (DateTime.UtcNow - NativeUtility.Jan1St1970).TotalMilliseconds;
        Assert.InRange(uptime, before, after);
    }

    [Fact]
    public void PasteReturnsTheCopiedTextAlsoAfterTheSystemCopyBufferChanged()
    {
        NativeUtility.CopyTextToClipboard("invite-42");
        Assert.Equal("invite-42", Clipboard.Text);
        Clipboard.Text = "something else";
        // Without a platform, paste returns the text the utility itself copied last, not the
        // present system buffer. The installed desktop bridge behaves differently, as its own test
        // shows.
        Assert.Equal("invite-42", NativeUtility.GetTextFromClipboard());
    }

    [Fact]
    public void AnInstalledPlatformGetsEveryCall()
    {
        var native = new RecordingNative();
        NativeUtility.Install(native);
        NativeUtility.CopyTextToClipboard("x");
        // The recorder returns "clip" although "x" was copied, so the answer must come from the
        // platform and not from a remembered text.
        Assert.Equal("clip", NativeUtility.GetTextFromClipboard());
        Assert.True(NativeUtility.IsAppInstalled("a"));
        Assert.Equal("9", NativeUtility.GetSystemVersion());
        Assert.Equal(5.0, NativeUtility.GetSystemUptime());
        // The recorder returns null here, and the facade turns it into empty text so that callers
        // get no null.
        Assert.Equal("", NativeUtility.GetDeepLinkURL());
        NativeUtility.ToStore("store-id");
        NativeUtility.OnAlertViewClickedConfirmButton("yes");
        // The whole list is compared in order, so a call that is dropped, doubled or sent to the
        // wrong method fails.
        Assert.Equal(["Copy x", "Paste", "IsAppInstalled a", "Version", "Uptime", "DeepLink", "ToStore store-id", "Confirm yes"], native.Calls);
    }

    [Theory]
    [InlineData("Title", "Message", true)]
    [InlineData("", "Message", false)]
    [InlineData("Title", "", false)]
    [InlineData(null, "Message", false)]
    public void TheAlertGoesToThePlatformOnlyWithTitleAndMessage(string? title, string message, bool shown)
    {
        var native = new RecordingNative();
        NativeUtility.Install(native);
        NativeUtility.OnShowNativeAlertView(title!, message, "ok", "cancel", null, null);
        // A null title is formatted as nothing, so the last row looks for "Alert : Message" and
        // must not find it.
        Assert.Equal(shown, native.Calls.Contains($"Alert {title}: {message}"));
    }

    [Fact]
    public void TheNativeReceiverForwardsTheButtonsByName()
    {
        var native = new RecordingNative();
        NativeUtility.Install(native);
        // The receiver holds no reference to the recorder; its calls can reach it only through
        // NativeUtility.
        var receiver = new GameObject("framework").AddComponent<NativeReceiver>();
        receiver.OnAlertViewClickedConfirmButton("a");
        receiver.OnAlertViewClickedCancelButton("b");
        Assert.Equal(["Confirm a", "Cancel b"], native.Calls);
    }

    [Fact]
    public void TheDesktopBridgeUsesTheCopyBufferTheProfileAndTheQuitPath()
    {
        NativeUtility.Install(new DesktopNativeUtility());
        NativeUtility.CopyTextToClipboard("code");
        Assert.Equal("code", Clipboard.Text);
        Clipboard.Text = "pasted from elsewhere";
        // The bridge reads the copy buffer at each paste, so text copied by another program is
        // returned.
        Assert.Equal("pasted from elsewhere", NativeUtility.GetTextFromClipboard());
        Assert.Equal(DeviceProfile.Default.SystemVersion, NativeUtility.GetSystemVersion());
        // The arguments are evaluated from left to right, so TickCount64 is read after the uptime
        // and can't be behind it. It holds whole milliseconds, and the added 1 leaves room for a
        // fraction.
        Assert.InRange(NativeUtility.GetSystemUptime(), 1, Environment.TickCount64 + 1);
        Assert.False(NativeUtility.IsAppInstalled("com.example"));
        Assert.False(NativeUtility.IsNotificationsEnabled());
        Assert.Equal("", NativeUtility.GetDeepLinkURL());
        Assert.Equal("", NativeUtility.GetIdfv());
        NativeUtility.OpenAppSettings();
        NativeUtility.ToStore("com.example");
        NativeUtility.OnShowNativeAlertView("Update", "A new version is out", "OK", "Later", null, null);
        // Checked before TerminateApp as well, so the quit request below can only come from that
        // call.
        Assert.False(AppInfo.QuitRequested);
        NativeUtility.TerminateApp();
        Assert.True(AppInfo.QuitRequested);
        string log = string.Join("\n", LoggerTestContext.Output.Messages);
        Assert.Contains("[Vorn][DesktopNativeUtility] OpenAppSettings: the desktop has no app settings page", log);
        Assert.Contains("ToStore(com.example): the desktop has no store page", log);
        // The desktop writes the alert to the log with both button titles.
        Assert.Contains("Native alert \"Update\": A new version is out [OK] [Later]", log);
    }

    /// <summary>
    /// Returns values that differ from the fallbacks, such as version "9" against "1", so a test
    /// can see who answered.
    /// </summary>
    private sealed class RecordingNative : INativeUtility
    {
        public List<string> Calls { get; } = [];

        public bool IsAppInstalled(string appName)
        {
            Calls.Add($"IsAppInstalled {appName}");
            return true;
        }

        /// <summary>
        /// Leaves no entry in Calls, unlike IsAppInstalled.
        /// </summary>
        public bool IsNotificationsEnabled() => true;

        public void OpenAppSettings() => Calls.Add("Settings");

        public void ToStore(string appId) => Calls.Add($"ToStore {appId}");

        public void CopyTextToClipboard(string text) => Calls.Add($"Copy {text}");

        public string GetTextFromClipboard()
        {
            Calls.Add("Paste");
            return "clip";
        }

        public double GetSystemUptime()
        {
            Calls.Add("Uptime");
            return 5;
        }

        public void Vibrate(long[] timings, long[] amplitudes, long repeat, int mode) => Calls.Add("Vibrate");

        public void TerminateApp() => Calls.Add("Terminate");

        public string GetSystemVersion()
        {
            Calls.Add("Version");
            return "9";
        }

        public string? GetDeepLinkURL()
        {
            Calls.Add("DeepLink");
            return null;
        }

        /// <summary>
        /// Notes only title and message; the button titles and the Lua functions are not recorded.
        /// </summary>
        public void OnShowNativeAlertView(string title, string message, string confirmTitle, string cancelTitle,
            LuaFunction? confirmFunction, LuaFunction? cancelFunction) => Calls.Add($"Alert {title}: {message}");

        public void OnAlertViewClickedConfirmButton(string param) => Calls.Add($"Confirm {param}");

        public void OnAlertViewClickedCancelButton(string param) => Calls.Add($"Cancel {param}");
    }
}
