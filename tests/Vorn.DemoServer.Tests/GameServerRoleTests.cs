/*
 * Tests the game server's packet protocol through GameTestClient, over TCP and WebSocket and with
 * encryption on and off. Each test case gets its own server from InitializeAsync, with pushes
 * every 50 ms, so log lines waited for come from that case alone. A typical test sends a command,
 * parses the body of the answering envelope and then checks the server's log. Malformed traffic
 * skips SendAsync: Frame or Packet builds the bytes and SendBytesAsync writes them as they are.
 */
using System.Buffers.Binary;
using Google.Protobuf;
using Vorn.Demo.Protocol;
using VornDemoServer.Tests.Infrastructure;

namespace VornDemoServer.Tests;

/// <summary>The game server over a real TCP socket and a real WebSocket, with AES on and off.</summary>
public sealed class GameServerRoleTests : IAsyncLifetime
{
    private readonly PublishedContent _content = new(publish: false);
    private RunningServer _server = null!;

    /// <summary>
    /// Crosses both transports with encryption on and off, so a test that uses it runs four times.
    /// </summary>
    public static TheoryData<string, bool> TransportsAndCrypt() => new()
    {
        { GameTestClient.Tcp, false },
        { GameTestClient.Tcp, true },
        { GameTestClient.WebSocket, false },
        { GameTestClient.WebSocket, true },
    };

    public static TheoryData<string> Transports() => new() { GameTestClient.Tcp, GameTestClient.WebSocket };

    public async Task InitializeAsync() =>
        _server = await RunningServer.StartAsync(new DemoServerOptions { Port = 0, ContentFolder = _content.Server, PushInterval = TimeSpan.FromMilliseconds(50) });

    /// <summary>
    /// The server stops before its content folder is disposed.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _content.Dispose();
    }

    [Theory]
    [MemberData(nameof(TransportsAndCrypt))]
    public async Task LoginAndEchoAnswerInTheClientsOwnEncryption(string transport, bool crypt)
    {
        await using GameTestClient client = await GameTestClient.ConnectAsync(_server, transport, crypt);

        await client.SendAsync(Command.Login, new LoginRequest { Account = "ada", Token = "t", ClientVersion = 3 });
        var login = LoginResponse.Parser.ParseFrom((await client.ReceiveAsync(Command.Login)).Body);
        // The values are picked to show damage on the way: a letter outside ASCII, the lowest and
        // highest byte, a negative number and one that needs more than two bytes.
        var echo = new EchoRequest { Text = "héllo", Blob = ByteString.CopyFrom(0, 255, 16), Numbers = { 1, -2, 300000 } };
        await client.SendAsync(Command.Echo, echo);
        var answer = EchoResponse.Parser.ParseFrom((await client.ReceiveAsync(Command.Echo)).Body);

        Assert.True(login.Ok);
        Assert.Equal("player-ada", login.PlayerId);
        // The server time is in Unix milliseconds. Five minutes either way leaves room for a slow
        // run but still catches a value in seconds.
        Assert.InRange(login.ServerTime, DateTimeOffset.UtcNow.AddMinutes(-5).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.AddMinutes(5).ToUnixTimeMilliseconds());
        Assert.Equal(echo.Text, answer.Text);
        Assert.Equal(echo.Blob, answer.Blob);
        Assert.Equal(echo.Numbers, answer.Numbers);
        // The log line shows that encryption is settled per connection, from what this client
        // sent.
        await _server.WaitForLogAsync(crypt ? "AES on for this connection" : "AES off for this connection");
    }

    [Fact]
    public async Task ALoginWithoutAnAccountIsRefusedAndStartsNoPushes()
    {
        await using GameTestClient client = await GameTestClient.ConnectAsync(_server, GameTestClient.Tcp);

        await client.SendAsync(Command.Login, new LoginRequest());
        // Taken without naming a command, so the refusal must be the very first envelope to
        // arrive.
        var login = LoginResponse.Parser.ParseFrom((await client.ReceiveAsync()).Body);
        await client.SendAsync(Command.Echo, new EchoRequest { Text = "after" });
        Envelope next = await client.ReceiveAsync();

        Assert.False(login.Ok);
        Assert.Equal("an account name is needed to log in", login.Message);
        // With pushes every 50 ms, one would have come before the echo's answer by now if any had started.
        Assert.Equal((int)Command.Echo, next.Command);
    }

    [Theory]
    [MemberData(nameof(TransportsAndCrypt))]
    public async Task PushesArriveInOrderAfterLogin(string transport, bool crypt)
    {
        await using GameTestClient client = await GameTestClient.ConnectAsync(_server, transport, crypt);
        await client.SendAsync(Command.Login, new LoginRequest { Account = "bo" });

        // Only pushes are asked for here, so the login answer that comes before them is passed
        // over.
        var first = ServerPush.Parser.ParseFrom((await client.ReceiveAsync(Command.Push)).Body);
        var second = ServerPush.Parser.ParseFrom((await client.ReceiveAsync(Command.Push)).Body);

        Assert.Equal(1, first.Seq);
        Assert.Equal(2, second.Seq);
        Assert.Equal("server push 1", first.Text);
        Assert.Equal(PushKind.News, first.Kind);
        Assert.Equal(PushKind.Reward, second.Kind);
        // The counter goes up with the sequence number, so the second push carries 2. The kinds
        // differ between the two, News first and then Reward.
        Assert.Equal(2, second.Counters["pushes"]);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task TheCloseCommandIsAnsweredAndTheServerEndsTheConnection(string transport)
    {
        await using GameTestClient client = await GameTestClient.ConnectAsync(_server, transport);

        // The reason holds a line break, to see what the log makes of text chosen by a client.
        await client.SendAsync(Command.Close, new CloseCommand { Reason = "bye\nforged line" });
        var close = CloseCommand.Parser.ParseFrom((await client.ReceiveAsync(Command.Close)).Body);

        Assert.Equal("closed at the client's request", close.Reason);
        Assert.True(await client.ClosedByServerAsync());
        string line = await _server.WaitForLogAsync("the client asks to close");
        Assert.EndsWith("bye\\u000aforged line", line.TrimEnd());
    }

    /// <summary>
    /// Gives each transport the same five faults with the text the log must show. The fault's name
    /// is more than a label: BadBytes switches on it, and the test turns encryption on if it
    /// contains "encryption". A renamed fault must be changed in BadBytes too, or it falls into the
    /// default case there.
    /// </summary>
    public static TheoryData<string, string, string> BadInputs()
    {
        var data = new TheoryData<string, string, string>();
        foreach (string transport in new[] { GameTestClient.Tcp, GameTestClient.WebSocket })
        {
            data.Add(transport, "wrong magic", "invalid protocol: the header starts with 0x42 0x4E");
            data.Add(transport, "negative length", "invalid packet length -1");
            data.Add(transport, "length too long", "invalid packet length 65537");
            data.Add(transport, "not an envelope", "neither an envelope of a known command nor one encrypted");
            data.Add(transport, "undecryptable after encryption on", "does not decrypt with the server's key");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BadInputs))]
    public async Task BadInputClosesThatConnectionOnlyWithALogLine(string transport, string input, string logged)
    {
        await using GameTestClient good = await GameTestClient.ConnectAsync(_server, transport);
        await using GameTestClient bad = await GameTestClient.ConnectAsync(_server, transport, crypt: input.Contains("encryption"));
        // Answered before the bad input is sent, so the good connection is known to be up when the
        // other one is closed.
        await good.SendAsync(Command.Echo, new EchoRequest { Text = "before" });
        await good.ReceiveAsync(Command.Echo);

        await bad.SendBytesAsync(BadBytes(bad, input));

        Assert.True(await bad.ClosedByServerAsync());
        Assert.Contains(logged, await _server.WaitForLogAsync("closed for bad input"));
        await good.SendAsync(Command.Echo, new EchoRequest { Text = "after" });
        Assert.Equal("after", EchoResponse.Parser.ParseFrom((await good.ReceiveAsync(Command.Echo)).Body).Text);
        // Besides the connection that was already open, a new one must still be accepted
        // afterwards.
        await using GameTestClient next = await GameTestClient.ConnectAsync(_server, transport);
        await next.SendAsync(Command.Echo, new EchoRequest { Text = "next" });
        Assert.Equal("next", EchoResponse.Parser.ParseFrom((await next.ReceiveAsync(Command.Echo)).Body).Text);
    }

    /// <summary>
    /// Builds the bytes for one fault of BadInputs, starting from a well-formed packet with a
    /// three-byte body and spoiling one thing. The header is two magic bytes followed by the body
    /// length as a little-endian int in bytes 2 to 5.
    /// </summary>
    private static byte[] BadBytes(GameTestClient client, string input)
    {
        byte[] packet = GameTestClient.Frame([1, 2, 3]);
        switch (input)
        {
            case "wrong magic":
                // Only the second magic byte changes. The first stays 0x42 and 'N' is 0x4E, which
                // are the two values the log line quotes.
                packet[1] = (byte)'N';
                return packet;
            case "negative length":
                // Only the header's length changes, not the body, so the server has to refuse the
                // number itself.
                BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(2), -1);
                return packet;
            case "length too long":
                BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(2), 65537);
                return packet;
            case "not an envelope":
                // The frame is sound but its body is not. In protobuf a set high bit means the
                // number goes on, so three 0xFF bytes end in the middle of a field tag. Three
                // bytes are not a whole AES block either, so the body cannot be read as encrypted.
                return GameTestClient.Frame([0xFF, 0xFF, 0xFF]);
            default:
                // The first packet turns encryption on; the second is not ciphertext.
                return [.. client.Packet(Command.Echo, new EchoRequest()), .. GameTestClient.Frame(new byte[16])];
        }
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task PacketsSplitAtEveryByteOrJoinedInOneWriteAllArrive(string transport)
    {
        await using GameTestClient client = await GameTestClient.ConnectAsync(_server, transport, crypt: true);
        // Packed once and sent twice, so both ways of writing carry the same bytes.
        byte[] both = [.. client.Packet(Command.Echo, new EchoRequest { Text = "one" }), .. client.Packet(Command.Echo, new EchoRequest { Text = "two" })];

        foreach (byte b in both)
        {
            // One byte per write, so even the header arrives in pieces and the server must keep
            // what it has until a packet is complete.
            await client.SendBytesAsync([b]);
        }
        // Here one write holds two whole packets, and the server must go on to the second after
        // taking the first.
        await client.SendBytesAsync(both);

        string[] texts = new string[4];
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i] = EchoResponse.Parser.ParseFrom((await client.ReceiveAsync(Command.Echo)).Body).Text;
        }
        // The two texts come back twice and in order, so nothing was lost, repeated or swapped
        // between packets.
        Assert.Equal(["one", "two", "one", "two"], texts);
    }

    [Fact]
    public async Task AClientThatNeverReadsItsAnswersIsClosedInsteadOfFillingTheServersMemory()
    {
        await using GameTestClient client = await GameTestClient.ConnectAsync(_server, GameTestClient.Tcp);
        // An echo sends the blob back, so each answer is at least 8 KB and the unread ones soon
        // fill the socket buffers.
        byte[] packet = client.Packet(Command.Echo, new EchoRequest { Blob = ByteString.CopyFrom(new byte[8192]) });

        // Enough requests to fill the socket buffers and the server's queue many times over; the
        // server closes the connection long before, and the sends then fail.
        for (int i = 0; i < 100_000 && !_server.Log.Contains("does not read its answers"); i++)
        {
            try
            {
                await client.SendBytesAsync(packet);
            }
            catch (IOException)
            {
                // A failed send is the expected end here, because the server has closed the
                // connection.
                break;
            }
        }

        // The send can fail before the log line is written, so the test waits for it. The number
        // is the count of queued answers at which the server gives up.
        Assert.Contains("the client does not read its answers: 1024 wait to be sent", await _server.WaitForLogAsync("closed for bad input"));
    }

    [Fact]
    public async Task AnUnknownCommandIsSkippedAndTheConnectionLives()
    {
        await using GameTestClient client = await GameTestClient.ConnectAsync(_server, GameTestClient.Tcp);

        await client.SendAsync(Command.Echo, new EchoRequest { Text = "first" });
        // Framed by hand to carry a bare number as its command. The envelope itself parses, so
        // unlike the "not an envelope" fault it must be skipped without closing the connection.
        await client.SendBytesAsync(GameTestClient.Frame(new Envelope { Command = 42 }.ToByteArray()));
        await client.SendAsync(Command.Echo, new EchoRequest { Text = "second" });

        Assert.Equal("first", EchoResponse.Parser.ParseFrom((await client.ReceiveAsync(Command.Echo)).Body).Text);
        Assert.Equal("second", EchoResponse.Parser.ParseFrom((await client.ReceiveAsync(Command.Echo)).Body).Text);
        await _server.WaitForLogAsync("skipped an envelope of unknown command 42");
    }

    [Fact]
    public async Task ATextMessageClosesTheWebSocket()
    {
        await using GameTestClient client = await GameTestClient.ConnectAsync(_server, GameTestClient.WebSocket);

        // The cast is needed because text messages exist only on a WebSocket and are not part of
        // the common client.
        await ((GameTestClient.WebSocketGameTestClient)client).SendTextAsync("hello");

        Assert.True(await client.ClosedByServerAsync());
        Assert.Contains("binary messages only", await _server.WaitForLogAsync("closed for bad input"));
    }

    [Fact]
    public async Task AServerWithAnotherKeyTalksToClientsOfThatKey()
    {
        const string Key = "0123456789abcdef";
        await using RunningServer other = await RunningServer.StartAsync(new DemoServerOptions { Port = 0, ContentFolder = _content.Server, AesKey = Key });
        await using GameTestClient client = await GameTestClient.ConnectAsync(other, GameTestClient.Tcp, crypt: true, key: Key);
        // Encrypts too but is given no key of its own, so the server cannot decrypt what it sends
        // and must close it, while the client with the matching key is answered.
        await using GameTestClient stranger = await GameTestClient.ConnectAsync(other, GameTestClient.Tcp, crypt: true);

        await client.SendAsync(Command.Echo, new EchoRequest { Text = "keyed" });
        await stranger.SendAsync(Command.Echo, new EchoRequest { Text = "default key" });

        Assert.Equal("keyed", EchoResponse.Parser.ParseFrom((await client.ReceiveAsync(Command.Echo)).Body).Text);
        Assert.True(await stranger.ClosedByServerAsync());
    }
}
