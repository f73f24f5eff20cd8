using System.Text.RegularExpressions;
using VornEngine.Content;

namespace VornEndToEnd.Tests;

/// <summary>
/// The login screen's message board in the window on a virtual display, driven by the mouse and keys
/// as a finger and the back key would: a swipe turns the page, a drag scrolls the message list, and
/// Escape asks the scripts' question.
/// </summary>
[Collection(nameof(ShowcaseWindowCollection))]
public sealed partial class MessageBoardWindowTests
{
    // Device pixels from the top of the default phone (1080 x 2340): the board's pager spans rows
    // 1116 to 2280, its first page is news and its second the message list.
    private const int PagerY = 1300;

    // The question's panel (820 x 420) sits in the middle of the screen; its text is 110 below its top.
    private const int QuestionY = (2340 / 2) - 210 + 110;

    [GeneratedRegex("Messages: tapped \"#(\\d+) ")]
    private static partial Regex Tapped();

    [WindowFact]
    public async Task ASwipeTurnsThePageADragScrollsTheListAndEscapeAsksWhetherToLeave()
    {
        await using UpdateWorld world = await UpdateWorld.StartAsync();
        world.BuildPackage();
        world.Publish();
        string shot = Path.Combine(world.Root, "board.png");
        string driver = $$"""
            for i in $(seq 1 600); do grep -q "Board: " "$PLAYER_LOG" 2>/dev/null && break; sleep 0.1; done
            sleep 0.5
            win=$(xdotool search --sync --name "Vorn" | head -1)
            eval $(xdotool getwindowgeometry --shell "$win")
            at() {
                awk -v W="$WIDTH" -v H="$HEIGHT" -v x="$1" -v y="$2" 'BEGIN {
                    s = (W / 1080 < H / 2340) ? W / 1080 : H / 2340
                    printf "%d %d\n", (W - 1080 * s) / 2 + x * s, (H - 2340 * s) / 2 + y * s }'
            }
            # Presses at the first point, moves to the second in steps with a pause each, lifts there.
            stroke() {
                read -r x1 y1 < <(at "$1" "$2")
                read -r x2 y2 < <(at "$3" "$4")
                xdotool mousemove --window "$win" "$x1" "$y1"
                sleep 0.2
                xdotool mousedown 1
                sleep 0.05
                for k in $(seq 1 "$5"); do
                    xdotool mousemove --window "$win" $(( x1 + (x2 - x1) * k / $5 )) $(( y1 + (y2 - y1) * k / $5 ))
                    sleep "$6"
                done
                sleep 0.05
                xdotool mouseup 1
                sleep 0.8
            }
            # Slow enough that a loaded machine still sees the drag frame by frame: the page turns
            # because the content went past half a page, not because the stroke was quick.
            stroke 850 {{PagerY}} 250 {{PagerY}} 12 0.06
            stroke 540 {{PagerY}} 540 {{PagerY}} 1 0.05
            stroke 540 1150 540 1550 10 0.06
            stroke 540 {{PagerY}} 540 {{PagerY}} 1 0.05
            # A quick tap, pressed and released between two frames: the window must not lose it.
            xdotool key Escape
            sleep 1.5
            """;

        string log = world.LaunchInWindow(frames: 1200, shot, driver);

        Assert.Contains("Board: page 1", log);
        int[] tapped = [.. Tapped().Matches(log).Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture))];
        Assert.Equal(2, tapped.Length);
        Assert.True(tapped[0] > 9800, $"the list did not start at its newest rows: row {tapped[0]} was under the finger");
        Assert.True(tapped[1] < tapped[0], $"the drag did not scroll the list: row {tapped[1]} after row {tapped[0]}");
        Assert.Contains("Back key: leave the game?", log);
        Texture picture = Texture.FromBytes("board", File.ReadAllBytes(shot));
        Assert.True(PictureRows.Count(picture, QuestionY, 30, static c => c.R > 200 && c.G > 200 && c.B > 200) > 500, "the question is not drawn");
    }
}
