namespace VornEndToEnd.Tests;

/// <summary>
/// The home screen's chat page with the real programs: a replayed session on the phone profile taps
/// Send on an empty box, types a line and sends it, scrolls up into the history, taps a writer's
/// name and closes the card with the back key, while the server's room talks every push interval.
/// </summary>
public sealed class ChatPageTests
{
    // Device pixels from the bottom-left of the default phone (1080 x 2340): the log panel's Hide
    // button, the chat page's Send button and message box, a drag down the list that scrolls it a
    // few rows into the history, and a writer's name in a row that the drag left in view. On a
    // loaded machine a tap now and then misses the name while the server's lines grow the list under
    // it, so the name is tapped three times; once a card is open the later taps land on its window.
    private const string Session = """
        vorn-input 1 fps 60 device android-phone
        300 down 0 976 769
        304 up 0 976 769
        330 down 0 931 266
        334 up 0 931 266
        360 down 0 400 266
        364 up 0 400 266
        380 text "hi from the replay <3"
        400 down 0 931 266
        404 up 0 931 266
        440 down 0 540 1400
        445 move 0 540 1300
        450 move 0 540 1200
        455 move 0 540 1100
        460 move 0 540 1000
        465 move 0 540 900
        470 move 0 540 900
        480 move 0 540 900
        490 up 0 540 900
        510 down 0 165 1047
        514 up 0 165 1047
        535 down 0 165 1047
        539 up 0 165 1047
        560 down 0 165 1047
        564 up 0 165 1047
        590 keydown Escape
        594 keyup Escape
        """;

    private const int Frames = 640;

    [Fact]
    public async Task TheChatPageShowsTheRoomSendsALineAndOpensAndClosesACard()
    {
        await using UpdateWorld world = await UpdateWorld.StartAsync(pushInterval: TimeSpan.FromMilliseconds(700));
        world.BuildPackage();
        world.Publish();
        world.PlayerEnvironment["VORN_DEMO"] = "home:Chat";
        string session = Path.Combine(world.Root, "chat.input");
        File.WriteAllText(session, Session);

        (int exit, string log) = world.Launch(Frames, "--replay", session);

        Assert.True(exit == 0, log);
        Assert.Contains("Chat page: 10000 lines in the list", log);
        // The room's regulars talk at the push interval; a line slides in while the view is at the end.
        Assert.Matches(@"Chat page: a line from (Ann|Bo|Cyra|Dag|Eli): ", log);
        Assert.Contains("Chat page: a new line slid in", log);
        // Send on the empty box: the server says why not, and the page shows it.
        Assert.Contains("Chat page: the server refused the line: a chat line needs some text", log);
        Assert.Contains("refused a chat line: a chat line needs some text", world.ServerLog);
        Assert.Contains("Chat page: your line came back: hi from the replay <3", log);
        Assert.Contains("chat from demo-player, 21 characters, to 1 connection", world.ServerLog);
        // Scrolled up into the history, the list stays put as lines come in.
        Assert.Contains(" (the view stays): ", log);
        int opened = log.IndexOf("Panels: PlayerCard is open", StringComparison.Ordinal);
        Assert.True(opened >= 0, log);
        Assert.Matches(@"Chat page: the card of \S+ \(level \d+\) is open", log);
        Assert.True(log.IndexOf("Panels: PlayerCard is closed", opened, StringComparison.Ordinal) > opened, log);
        Assert.DoesNotContain("[Error]", log);
    }
}
