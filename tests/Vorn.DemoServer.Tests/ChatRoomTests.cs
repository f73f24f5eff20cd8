/*
 * Tests a chat room by connecting clients to a running server and parsing the ChatLine messages it
 * sends back. xUnit builds a new instance of the class for each test case, so InitializeAsync and
 * DisposeAsync give each case its own server, log and content folder. Clients that must be in the
 * room go through LoggedInAsync; the others connect directly and stay outside. That a client was
 * left out of a line is shown by what it receives next, not by waiting for silence.
 */
using Vorn.Demo.Protocol;
using VornDemoServer.Tests.Infrastructure;

namespace VornDemoServer.Tests;

/// <summary>The game server's chat room over real connections: the regulars' chatter, lines said to everyone, lines refused.</summary>
public sealed class ChatRoomTests : IAsyncLifetime
{
    private readonly PublishedContent _content = new(publish: false);
    private RunningServer _quiet = null!;

    // With an hour between pushes, every chat line a client gets is one a test said.
    public async Task InitializeAsync() =>
        _quiet = await RunningServer.StartAsync(new DemoServerOptions { Port = 0, ContentFolder = _content.Server, PushInterval = TimeSpan.FromHours(1) });

    public async Task DisposeAsync()
    {
        // The server goes first because it still works on the folder that _content then disposes.
        await _quiet.DisposeAsync();
        _content.Dispose();
    }

    [Fact]
    public async Task TheRoomsRegularsTalkAtThePushIntervalWithTheirLevels()
    {
        // The shared server pushes once an hour, so this test starts its own, where two chat lines
        // take about a tenth of a second.
        await using RunningServer busy = await RunningServer.StartAsync(new DemoServerOptions { Port = 0, ContentFolder = _content.Server, PushInterval = TimeSpan.FromMilliseconds(50) });
        await using GameTestClient client = await GameTestClient.ConnectAsync(busy, GameTestClient.Tcp);
        await client.SendAsync(Command.Login, new LoginRequest { Account = "bo" });

        // The login answer is not read first, so asking for Command.Chat has to pass over
        // envelopes of other commands.
        var first = ChatLine.Parser.ParseFrom((await client.ReceiveAsync(Command.Chat)).Body);
        var second = ChatLine.Parser.ParseFrom((await client.ReceiveAsync(Command.Chat)).Body);

        Assert.True(first.Ok);
        Assert.Equal(("Bo", 7), (first.Writer, first.WriterLevel));
        Assert.Equal(("Cyra", 31), (second.Writer, second.WriterLevel));
        Assert.False(string.IsNullOrWhiteSpace(first.Text));
        Assert.NotEqual(first.Text, second.Text);
    }

    [Fact]
    public async Task ALineIsSaidToTheWriterAndEveryLoggedInClientButNotToOneWhoIsNotIn()
    {
        // Writer and listener differ in transport and in encryption, so the one line has to be
        // packed to suit each receiver's connection.
        await using GameTestClient writer = await LoggedInAsync(GameTestClient.Tcp, "ada", crypt: true);
        await using GameTestClient listener = await LoggedInAsync(GameTestClient.WebSocket, "cy", crypt: false);
        await using GameTestClient outsider = await GameTestClient.ConnectAsync(_quiet, GameTestClient.Tcp);

        await writer.SendAsync(Command.Chat, new ChatRequest { Text = "  hello there :)  " });
        var echoed = ChatLine.Parser.ParseFrom((await writer.ReceiveAsync(Command.Chat)).Body);
        var heard = ChatLine.Parser.ParseFrom((await listener.ReceiveAsync(Command.Chat)).Body);
        // Writer and listener already have the line, so a copy meant for the outsider would come
        // ahead of this echo's answer. ReceiveAsync without a command takes whatever comes next,
        // which must be the echo.
        await outsider.SendAsync(Command.Echo, new EchoRequest { Text = "still here" });
        Envelope next = await outsider.ReceiveAsync();

        Assert.True(echoed.Ok);
        Assert.Equal(("ada", "hello there :)"), (echoed.Writer, echoed.Text));
        Assert.Equal(echoed, heard);
        Assert.InRange(echoed.WriterLevel, 1, 40);
        Assert.Equal((int)Command.Echo, next.Command);
        // The count is taken after trimming: "hello there :)" has 14 characters, without the four
        // spaces around it. The two connections are writer and listener.
        await _quiet.WaitForLogAsync("chat from ada, 14 characters, to 2 connections");
    }

    /// <summary>
    /// Pairs a text with the exact reason for its refusal. An emoji is two UTF-16 units, so 201 of
    /// them have a string length of 402, yet the reason must say 201. The blank line holds a tab,
    /// which is a control character, but must still be refused for lacking text.
    /// </summary>
    public static TheoryData<string, string> BadLines() => new()
    {
        { "", "a chat line needs some text" },
        { " \t ", "a chat line needs some text" },
        { new string('x', 201), "a chat line holds at most 200 characters, this one has 201" },
        { string.Concat(Enumerable.Repeat("😀", 201)), "a chat line holds at most 200 characters, this one has 201" },
        { "two\nlines", "a chat line cannot hold line breaks or other control characters" },
        { "bell\u0007", "a chat line cannot hold line breaks or other control characters" },
        { "split\u2028line", "a chat line cannot hold line breaks or other control characters" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public async Task ABadLineIsRefusedToItsWriterAloneAndTheConnectionLives(string text, string reason)
    {
        await using GameTestClient writer = await LoggedInAsync(GameTestClient.Tcp, "ada", crypt: false);
        await using GameTestClient listener = await LoggedInAsync(GameTestClient.Tcp, "cy", crypt: false);

        await writer.SendAsync(Command.Chat, new ChatRequest { Text = text });
        var refused = ChatLine.Parser.ParseFrom((await writer.ReceiveAsync(Command.Chat)).Body);
        // A good line after the bad one shows that the connection still works. It must also be the
        // first chat line the listener gets, which proves the refused one was not passed on.
        await writer.SendAsync(Command.Chat, new ChatRequest { Text = "after" });
        var after = ChatLine.Parser.ParseFrom((await writer.ReceiveAsync(Command.Chat)).Body);
        var heard = ChatLine.Parser.ParseFrom((await listener.ReceiveAsync(Command.Chat)).Body);

        Assert.False(refused.Ok);
        Assert.Equal(reason, refused.Message);
        Assert.Equal("", refused.Writer);
        Assert.Equal("after", after.Text);
        Assert.Equal("after", heard.Text);
        await _quiet.WaitForLogAsync("refused a chat line: " + reason);
    }

    [Fact]
    public async Task LinesAtTheLimitAreSaidAndALineBeforeTheLoginIsRefused()
    {
        await using GameTestClient early = await GameTestClient.ConnectAsync(_quiet, GameTestClient.Tcp);
        await early.SendAsync(Command.Chat, new ChatRequest { Text = "hi" });
        var refused = ChatLine.Parser.ParseFrom((await early.ReceiveAsync(Command.Chat)).Body);
        await using GameTestClient writer = await LoggedInAsync(GameTestClient.Tcp, "ada", crypt: false);
        // Exactly 200 characters but 400 UTF-16 units, so a limit checked with string.Length would
        // refuse it.
        string longest = string.Concat(Enumerable.Repeat("😀", 200));
        await writer.SendAsync(Command.Chat, new ChatRequest { Text = longest });
        var said = ChatLine.Parser.ParseFrom((await writer.ReceiveAsync(Command.Chat)).Body);

        Assert.False(refused.Ok);
        Assert.Equal("log in before chatting", refused.Message);
        Assert.True(said.Ok);
        Assert.Equal(longest, said.Text);
    }

    /// <summary>
    /// Reads the login answer before returning, so the client is in the room before the test says
    /// anything. The caller owns the client and disposes it.
    /// </summary>
    private async Task<GameTestClient> LoggedInAsync(string transport, string account, bool crypt)
    {
        GameTestClient client = await GameTestClient.ConnectAsync(_quiet, transport, crypt);
        await client.SendAsync(Command.Login, new LoginRequest { Account = account });
        Assert.True(LoginResponse.Parser.ParseFrom((await client.ReceiveAsync(Command.Login)).Body).Ok);
        return client;
    }
}
