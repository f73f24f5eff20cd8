using System.Diagnostics;
using VornFramework;
using VornPlayer.Tests.Infrastructure;

namespace VornPlayer.Tests;

/// <summary>
/// The desktop notification centre as a player meets it: the built player in its window on a
/// virtual display, a private session bus and a real notification daemon (dunst) on it.
/// </summary>
public sealed class NotificationWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    // A reminder 2 s ahead at once; after the game went to the background and came back, a second
    // one; then it waits for the player to open one of them.
    private const string Script = """
        local centre = VornFramework.LocalNotificationComponent.Instance
        function Main()
          centre:RequestAuthorizationDialog(function(granted, text) print("permission: " .. tostring(granted) .. " | " .. text) end)
          centre:AddNotification("comeback", "Come back", "Your crops are ready", 2, Color.New(1, 0.8, 0, 1), "")
          print("scheduled comeback")
          FrameRoutine.Start(function()
            while VornEngine.AppInfo.isFocused do FrameRoutine.WaitFrame() end
            while not VornEngine.AppInfo.isFocused do FrameRoutine.WaitFrame() end
            centre:AddNotification("gift", "A gift waits", "Open the game to claim it", 2, Color.New(1, 1, 1, 1), '{"reward":"gold","amount":5}')
            print("scheduled gift")
            while true do
              local last = centre:GetLastNotification()
              if last then
                print("last notification: " .. last.name .. " reward=" .. last.reward .. " amount=" .. last.amount)
                FrameRoutine.WaitRealSeconds(1)
                VornFramework.NativeUtility.TerminateApp()
                return
              end
              FrameRoutine.WaitRealSeconds(0.1)
            end
          end)
        end
        """;

    // Focus moves between the game's window and the display's root window: without a window
    // manager that is what leaving the game and coming back look like to it.
    private const string Driver = """
        set -u
        cd "$ROOT"
        bus=$(dbus-daemon --session --print-address=1 --print-pid=1 --fork)
        export DBUS_SESSION_BUS_ADDRESS=$(echo "$bus" | sed -n 1p)
        bus_pid=$(echo "$bus" | sed -n 2p)
        dunst -conf dunstrc > dunst.log 2>&1 &
        dunst_pid=$!
        player_pid=""
        trap 'kill $player_pid $dunst_pid $bus_pid 2>/dev/null' EXIT
        wait_for() {
            for i in $(seq 1 1500); do eval "$1" && return 0; sleep 0.02; done
            echo "timed out waiting for: $1"
            exit 1
        }
        wait_for 'dunstctl count displayed > /dev/null 2>&1'
        "$DOTNET" "$PLAYER" --content content --data data --log player.log --fps 60 > player.out 2>&1 &
        player_pid=$!
        displayed() { [ "$(dunstctl count displayed)" = "$1" ]; }
        win=$(xdotool search --sync --name Vorn | head -1)
        root=$(xdotool search --maxdepth 0 '' 2>/dev/null | head -1)
        xdotool windowfocus --sync "$win"
        wait_for 'grep -q "scheduled comeback" player.log 2>/dev/null'
        xdotool windowfocus "$root"
        wait_for 'displayed 1'
        echo "shown: 1"
        xdotool windowfocus --sync "$win"
        wait_for 'displayed 0'
        echo "closed on return"
        dunstctl history > history.json
        wait_for 'grep -q "scheduled gift" player.log'
        xdotool windowfocus "$root"
        wait_for 'displayed 1'
        dunstctl action 0
        wait_for 'grep -q "last notification" player.log'
        wait_for '[ "$(xdotool getwindowfocus)" = "$win" ]'
        echo "focus after click: game"
        # The script ends the game once it has read the last notification.
        wait $player_pid
        """;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "vorn-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    [NotificationDaemonFact]
    public void AReminderShowsWhileTheWindowIsAwayClosesOnReturnAndAClickOnOneIsTheLastNotification()
    {
        PlayerContent.Build(Path.Combine(_root, "content"), Script);
        PlayerContent.WriteSettings(Path.Combine(_root, "content"), PlayerContent.TestSettings);
        Directory.CreateDirectory(Path.Combine(_root, "data"));
        // The player allowed notifications on an earlier run; the question itself is tested in the framework.
        File.WriteAllText(Path.Combine(_root, "data", "PreferenceStore.json"), $"{{\"{NotificationPermission.PrefsKey}\": {{\"int\": 1}}}}");
        // Shown notifications stay until closed, so what the test sees does not depend on how fast it looks.
        File.WriteAllText(Path.Combine(_root, "dunstrc"), "[global]\n    follow = none\n[urgency_normal]\n    timeout = 0\n");

        string output = Run();
        string log = File.ReadAllText(Path.Combine(_root, "player.log"));
        Assert.DoesNotContain("timed out", output);

        Assert.Contains("permission: true | Request notification authorization succeed", log);
        Assert.Contains("shown: 1", output);
        Assert.Contains("closed on return", output);
        string history = File.ReadAllText(Path.Combine(_root, "history.json"));
        Assert.Contains("\"Come back\"", history);
        Assert.Contains("\"Your crops are ready\"", history);
        Assert.Contains("last notification: gift reward=gold amount=5", log);
        Assert.Contains("focus after click: game", output);
        Assert.DoesNotContain("[Error]", log);
    }

    private string Run()
    {
        string driver = Path.Combine(_root, "driver.sh");
        File.WriteAllText(driver, Driver);
        var start = new ProcessStartInfo(XvfbFactAttribute.XvfbRun!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in new[] { "-a", "-s", "-screen 0 1280x1024x24", "bash", driver })
        {
            start.ArgumentList.Add(argument);
        }
        start.Environment["ROOT"] = _root;
        start.Environment["DOTNET"] = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        start.Environment["PLAYER"] = Path.Combine(AppContext.BaseDirectory, "vorn-player.dll");
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Patience))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the notification run did not end within {Patience.TotalMinutes} minutes");
        }
        return output.Result + errors.Result;
    }
}

/// <summary>
/// A test that needs a virtual display, a way to move its focus, a session bus and the dunst
/// notification daemon (setup-deps installs them all); reported as skipped where one is missing.
/// </summary>
internal sealed class NotificationDaemonFactAttribute : FactAttribute
{
    public NotificationDaemonFactAttribute()
    {
        string[] missing = [.. new[] { "xvfb-run", "xdotool", "dbus-daemon", "dunst", "dunstctl" }.Where(p => ProgramPath.Find(p) is null)];
        if (missing.Length > 0)
        {
            Skip = $"{string.Join(", ", missing)} not installed; the desktop notifications are not tested";
        }
    }
}
