using VornEngine.Content;
using VornEngine.Values;

namespace VornEndToEnd.Tests;

/// <summary>
/// The demo's first screen as a player sees it, in the window on a virtual display: clicked and
/// typed into like a phone, and on a notched phone kept clear of the notch.
/// </summary>
public sealed class GameWindowTests
{
    // Where the login screen's parts are on the default phone (1080x2340, an 80-pixel status bar),
    // in device pixels from the top: the template places them below the safe area's top edge.
    private const int SafeTop = 80;
    private const int NameFieldY = SafeTop + 540;
    private const int LoginButtonY = SafeTop + 700;
    private const int StatusY = SafeTop + 840;
    private const int TitleY = SafeTop + 300;

    [WindowFact]
    public async Task ClickingTheNameFieldTypingAndClickingTheButtonLogsInUnderThatName()
    {
        await using UpdateWorld world = await UpdateWorld.StartAsync();
        world.BuildPackage();
        world.Publish();
        string shot = Path.Combine(world.Root, "window.png");
        // The window shows the device screen letterboxed: device pixels map into it by one scale.
        string driver = $$"""
            for i in $(seq 1 600); do grep -q "Login: UI/Login/LoginView is shown" "$PLAYER_LOG" 2>/dev/null && break; sleep 0.1; done
            win=$(xdotool search --sync --name "Vorn" | head -1)
            eval $(xdotool getwindowgeometry --shell "$win")
            click() {
                read -r wx wy < <(awk -v W="$WIDTH" -v H="$HEIGHT" -v x="$1" -v y="$2" 'BEGIN {
                    s = (W / 1080 < H / 2340) ? W / 1080 : H / 2340
                    printf "%d %d\n", (W - 1080 * s) / 2 + x * s, (H - 2340 * s) / 2 + y * s }')
                xdotool mousemove --window "$win" "$wx" "$wy"
                sleep 0.2
                # Held for a few frames, as a finger is: the window reads the button once a frame.
                xdotool mousedown 1
                sleep 0.15
                xdotool mouseup 1
                sleep 0.3
            }
            click 540 {{NameFieldY}}
            xdotool type --delay 60 alice
            sleep 0.3
            click 540 {{LoginButtonY}}
            """;

        string log = world.LaunchInWindow(frames: 600, shot, driver);

        Assert.Contains("Login: the player asks to log in as alice", log);
        Assert.Contains("Connection: logged in as player-alice", log);
        Texture picture = Texture.FromBytes("window", File.ReadAllBytes(shot));
        Assert.Equal((1080, 2340), (picture.Width, picture.Height));
        Assert.True(PictureRows.Count(picture, TitleY, 60, IsWhite) > 500, "the title is not drawn");
        Assert.True(PictureRows.Count(picture, StatusY, 30, IsWhite) > 100, "the status line is not drawn");
        // The typed name, dark on the white field (the placeholder is a lighter grey).
        Assert.True(PictureRows.Count(picture, NameFieldY, 40, IsDark) > 100, "the typed name is not drawn");
    }

    [WindowFact]
    public async Task TheFocusedNameFieldOpensTheInputPanelWhichShowsTheTypedNameOverTheScreen()
    {
        await using UpdateWorld world = await UpdateWorld.StartAsync();
        world.BuildPackage();
        world.Publish();
        string shot = Path.Combine(world.Root, "panel.png");
        string driver = $$"""
            for i in $(seq 1 600); do grep -q "Login: UI/Login/LoginView is shown" "$PLAYER_LOG" 2>/dev/null && break; sleep 0.1; done
            win=$(xdotool search --sync --name "Vorn" | head -1)
            eval $(xdotool getwindowgeometry --shell "$win")
            read -r wx wy < <(awk -v W="$WIDTH" -v H="$HEIGHT" -v x=540 -v y={{NameFieldY}} 'BEGIN {
                s = (W / 1080 < H / 2340) ? W / 1080 : H / 2340
                printf "%d %d\n", (W - 1080 * s) / 2 + x * s, (H - 2340 * s) / 2 + y * s }')
            xdotool mousemove --window "$win" "$wx" "$wy"
            sleep 0.2
            xdotool mousedown 1
            sleep 0.15
            xdotool mouseup 1
            sleep 0.3
            xdotool type --delay 60 bob
            """;

        string log = world.LaunchInWindow(frames: 400, shot, driver);

        Assert.Contains("Login: UI/Login/LoginView is shown", log);
        Texture picture = Texture.FromBytes("panel", File.ReadAllBytes(shot));
        // The panel covers the lowest 702 rows: its text line (rows 1670-1824) is white with the dark
        // name on it, its done key (rows 1856-1996, on the right) blue, and the field above shows the name too.
        Assert.True(PictureRows.Count(picture, 1747, 40, IsWhite) > 500, "the panel's text line is not drawn");
        Assert.True(PictureRows.Count(picture, 1747, 40, IsDark) > 100, "the typed name is not on the panel");
        Assert.True(PictureRows.Count(picture, 1926, 40, static c => c.B > 200 && c.R < 100) > 5000, "the done key is not drawn");
        Assert.True(PictureRows.Count(picture, NameFieldY, 40, IsDark) > 100, "the field does not show the typed name");
    }

    [WindowFact]
    public async Task OnANotchedPhoneNothingButTheBackgroundReachesIntoTheNotch()
    {
        await using UpdateWorld world = await UpdateWorld.StartAsync();
        world.BuildPackage();
        world.Publish();
        string shot = Path.Combine(world.Root, "iphone-x.png");

        string log = world.LaunchInWindow(frames: 120, shot, driver: "", "--device", "iphone-x");

        Assert.Contains("Login: UI/Login/LoginView is shown", log);
        Texture picture = Texture.FromBytes("iphone-x", File.ReadAllBytes(shot));
        int firstDrawnRow = Enumerable.Range(0, picture.Height).First(row => PictureRows.Count(picture, row, 0, IsDrawnUi) > 0);
        // The notch covers the top 132 pixels of the 2436.
        Assert.True(firstDrawnRow >= 132, $"the screen's parts start at row {firstDrawnRow}, inside the notch");
    }

    private static bool IsWhite(Color32 c) => c.R > 200 && c.G > 200 && c.B > 200;

    private static bool IsDark(Color32 c) => c.R < 70 && c.G < 70 && c.B < 80;

    // The background's gradient never has a green channel above 40; every part of the screen does
    // (the yellow logo, the white title and field, the blue button, the light texts).
    private static bool IsDrawnUi(Color32 c) => c.G > 100;

}

/// <summary>A test that needs a virtual display and a way to click into it; skipped where they are missing.</summary>
internal sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (ProgramPath.Find("xvfb-run") is null || ProgramPath.Find("xdotool") is null)
        {
            Skip = "xvfb-run or xdotool is not installed; the window is not tested";
        }
    }
}
