using System.Text.RegularExpressions;
using VornEngine.Content;
using VornEngine.Values;

namespace VornEndToEnd.Tests;

/// <summary>
/// The login screen's render showcase in the window on a virtual display, pressed like a phone:
/// the settings panel over the blurred screen, and the shared picture with its banner.
/// </summary>
[Collection(nameof(ShowcaseWindowCollection))]
public sealed partial class ShowcaseWindowTests
{
    // On the default phone (1080x2340, an 80-pixel status bar), in device pixels from the top.
    private const int SafeTop = 80;
    private const int ButtonsY = SafeTop + 120;
    private const int TitleY = SafeTop + 300;
    private const int PanelTitleY = 860;

    // One launch for both buttons: window tests run beside each other, and each player in a
    // virtual display is a heavy process on a shared machine.
    [WindowFact]
    public async Task ShareSavesTheScreenWithTheBannerAndSettingsOpensAPanelOverTheBlurredScreen()
    {
        await using UpdateWorld world = await UpdateWorld.StartAsync();
        world.BuildPackage();
        world.Publish();
        string shot = Path.Combine(world.Root, "settings.png");
        string driver = $$"""
            for i in $(seq 1 600); do grep -q "Login: UI/Login/LoginView is shown" "$PLAYER_LOG" 2>/dev/null && break; sleep 0.1; done
            sleep 0.5
            win=$(xdotool search --sync --name "Vorn" | head -1)
            eval $(xdotool getwindowgeometry --shell "$win")
            press() {
                read -r wx wy < <(awk -v W="$WIDTH" -v H="$HEIGHT" -v x="$1" -v y="$2" 'BEGIN {
                    s = (W / 1080 < H / 2340) ? W / 1080 : H / 2340
                    printf "%d %d\n", (W - 1080 * s) / 2 + x * s, (H - 2340 * s) / 2 + y * s }')
                xdotool mousemove --window "$win" "$wx" "$wy"
                sleep 0.2
                xdotool mousedown 1
                sleep 0.15
                xdotool mouseup 1
            }
            press 150 {{ButtonsY}}
            for i in $(seq 1 300); do grep -q "Showcase: shared" "$PLAYER_LOG" 2>/dev/null && break; sleep 0.1; done
            press {{1080 - 150}} {{ButtonsY}}
            """;

        string log = world.LaunchInWindow(frames: 720, shot, driver);

        Match saved = SavedPicture().Match(log);
        Assert.True(saved.Success, "the shared picture was not saved:\n" + log);
        SharedPicture.AssertStamped(saved.Groups[1].Value.Trim());

        Assert.Contains("Showcase: the settings panel is open over the blurred screen", log);
        Texture picture = Texture.FromBytes("settings", File.ReadAllBytes(shot));
        // The title's white letters are smeared into the background; the panel's own title is sharp.
        Assert.True(PictureRows.Count(picture, TitleY, 60, IsWhite) < 50, "the login screen behind the panel is not blurred");
        Assert.True(PictureRows.Count(picture, PanelTitleY, 30, IsWhite) > 100, "the panel's title is not drawn");
    }

    private static bool IsWhite(Color32 c) => c.R > 200 && c.G > 200 && c.B > 200;

    [GeneratedRegex(@"Showcase: shared 540x1170 picture saved to (.+)")]
    private static partial Regex SavedPicture();
}
