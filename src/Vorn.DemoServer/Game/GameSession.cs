using System.Threading.Channels;
using Google.Protobuf;
using Vorn.Demo.Protocol;

namespace VornDemoServer.Game;

/// <summary>
/// One client of the game server. It reads packets, answers LOGIN, ECHO and BUY, says CHAT lines
/// to every logged-in client, pushes a message and a line of the chat room's other players every
/// push interval once logged in, tells a logged-in client when newer content is published,
/// and ends the connection on CLOSE. Whether payloads are encrypted
/// is the client's choice, and the first packet shows it: taken as ciphertext when it decrypts
/// with the server's key into an envelope of a known command, else as plaintext. Everything the
/// server sends afterwards uses the same choice.
/// </summary>
internal sealed class GameSession
{
    private const int ReadChunk = 8192;

    /// <summary>Answers that may wait for a client that does not read them, before it counts as broken.</summary>
    public const int MaxQueuedPackets = 1024;

    private static readonly TimeSpan s_drainWait = TimeSpan.FromSeconds(5);

    private readonly GameServer _server;
    private readonly int _id;
    private readonly IGameConnection _connection;
    private readonly Channel<byte[]> _outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(MaxQueuedPackets) { SingleReader = true });
    private readonly PacketReader _reader = new();

    // Null until the first packet has shown whether the client encrypts.
    private bool? _crypt;
    private volatile bool _slowClient;
    // Written by the read loop once the encryption choice is known, read by the content watch: the
    // volatile write orders the choice before it.
    private volatile bool _loggedIn;
    private volatile bool _inChat;
    private string? _account;
    private int _pushSequence;
    private int _chatSequence;

    public GameSession(GameServer server, int id, IGameConnection connection)
    {
        _server = server;
        _id = id;
        _connection = connection;
    }

    public async Task RunAsync(CancellationToken stopping)
    {
        Log(DemoServerMessages.GameConnected);
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        Task writer = WriteLoopAsync(cancel.Token);
        bool badInput = false;
        string reason;
        try
        {
            reason = await ReadLoopAsync(cancel.Token);
        }
        catch (BadPacketException e)
        {
            badInput = true;
            reason = e.Message;
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            reason = DemoServerMessages.ServerStopping;
        }
        catch (IOException e)
        {
            reason = DemoServerMessages.ConnectionLost(e.Message);
        }
        // The answers already queued (the reply to CLOSE among them) go out before the connection
        // ends; a client that sent bad input gets nothing more, so a stuck send cannot hold it open.
        _outgoing.Writer.TryComplete();
        if (badInput)
        {
            await cancel.CancelAsync();
        }
        try
        {
            await writer.WaitAsync(s_drainWait, CancellationToken.None);
        }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException or IOException)
        {
        }
        await cancel.CancelAsync();
        try
        {
            await _connection.CloseAsync(badInput, reason);
        }
        finally
        {
            await _connection.DisposeAsync();
        }
        Log(badInput ? DemoServerMessages.ClosingBadInput(reason) : DemoServerMessages.GameClosed(reason));
    }

    /// <summary>Reads until the client closes or asks to; gives why the connection ends.</summary>
    private async Task<string> ReadLoopAsync(CancellationToken token)
    {
        var buffer = new byte[ReadChunk];
        var payloads = new List<byte[]>();
        while (true)
        {
            int read = await _connection.ReceiveAsync(buffer, token);
            if (read == 0)
            {
                return _reader.Pending > 0 ? DemoServerMessages.ClosedMidPacket(_reader.Pending) : DemoServerMessages.ClientClosed;
            }
            payloads.Clear();
            _reader.Append(buffer.AsSpan(0, read), payloads);
            foreach (byte[] payload in payloads)
            {
                if (!Handle(Decode(payload), token))
                {
                    return DemoServerMessages.CloseRequested;
                }
                if (_slowClient)
                {
                    throw new BadPacketException(DemoServerMessages.SlowClient(MaxQueuedPackets));
                }
            }
        }
    }

    private Envelope Decode(byte[] payload)
    {
        if (_crypt is null)
        {
            if (payload.Length > 0 && _server.Cipher.TryDecrypt(payload, out byte[] plain) && TryParseKnown(plain, out Envelope? sealedEnvelope))
            {
                _crypt = true;
                Log(DemoServerMessages.EncryptionOn);
                return sealedEnvelope;
            }
            if (TryParseKnown(payload, out Envelope? openEnvelope))
            {
                _crypt = false;
                Log(DemoServerMessages.EncryptionOff);
                return openEnvelope;
            }
            throw new BadPacketException(DemoServerMessages.FirstPacketUnreadable(payload.Length));
        }
        byte[] bytes = payload;
        if (_crypt == true && !_server.Cipher.TryDecrypt(payload, out bytes))
        {
            throw new BadPacketException(DemoServerMessages.DoesNotDecrypt(payload.Length));
        }
        try
        {
            return Envelope.Parser.ParseFrom(bytes);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new BadPacketException(DemoServerMessages.NotAnEnvelope(e.Message));
        }
    }

    private static bool TryParseKnown(byte[] bytes, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Envelope? envelope)
    {
        envelope = null;
        try
        {
            Envelope parsed = Envelope.Parser.ParseFrom(bytes);
            if (parsed.Command is >= (int)Command.Login and <= (int)Command.Chat)
            {
                envelope = parsed;
            }
        }
        catch (InvalidProtocolBufferException)
        {
        }
        return envelope is not null;
    }

    /// <summary>Answers one message; false when the client asked to close.</summary>
    private bool Handle(Envelope envelope, CancellationToken token)
    {
        try
        {
            switch ((Command)envelope.Command)
            {
                case Command.Login:
                    Login(LoginRequest.Parser.ParseFrom(envelope.Body), token);
                    return true;
                case Command.Echo:
                    Echo(EchoRequest.Parser.ParseFrom(envelope.Body));
                    return true;
                case Command.Buy:
                    Buy(BuyRequest.Parser.ParseFrom(envelope.Body));
                    return true;
                case Command.Chat:
                    Chat(ChatRequest.Parser.ParseFrom(envelope.Body));
                    return true;
                case Command.Close:
                    CloseCommand close = CloseCommand.Parser.ParseFrom(envelope.Body);
                    Log(DemoServerMessages.CloseAsked(close.Reason));
                    Send(Command.Close, new CloseCommand { Reason = DemoServerMessages.CloseRequested });
                    return false;
                default:
                    // The envelope carries the command as a number precisely so that this is not an error.
                    Log(DemoServerMessages.SkippedCommand(envelope.Command));
                    return true;
            }
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new BadPacketException(DemoServerMessages.BadBody((Command)envelope.Command, e.Message));
        }
    }

    private void Login(LoginRequest request, CancellationToken token)
    {
        if (string.IsNullOrWhiteSpace(request.Account))
        {
            Send(Command.Login, new LoginResponse { Ok = false, Message = DemoServerMessages.NoAccount, ServerTime = Now() });
            return;
        }
        Log(DemoServerMessages.LoggedIn(request.Account, request.ClientVersion));
        _account = request.Account;
        (long coins, long gems) = _server.Wallets.Of(request.Account);
        // In the chat room before the answer goes out: a line said once the client knows it is in reaches it.
        _inChat = true;
        Send(Command.Login, new LoginResponse { Ok = true, PlayerId = "player-" + request.Account, ServerTime = Now(), Coins = coins, Gems = gems });
        if (!_loggedIn)
        {
            _loggedIn = true;
            _ = PushLoopAsync(token);
        }
    }

    private void Buy(BuyRequest request)
    {
        if (_account is not { } account)
        {
            Send(Command.Buy, new BuyResponse { Ok = false, ItemId = request.ItemId, Message = DemoServerMessages.BuyBeforeLogin });
            return;
        }
        if (_server.Shop.Find(request.ItemId, out string? problem) is not { } item)
        {
            (long coinsNow, long gemsNow) = _server.Wallets.Of(account);
            Log(DemoServerMessages.BuyRefused(request.ItemId, problem!));
            Send(Command.Buy, new BuyResponse { Ok = false, ItemId = request.ItemId, Message = problem, Coins = coinsNow, Gems = gemsNow });
            return;
        }
        bool paid = _server.Wallets.TryBuy(account, item.Price, item.Coins, out long coins, out long gems);
        string? message = paid ? null : DemoServerMessages.NotEnoughGems(item.Price, gems);
        Log(paid ? DemoServerMessages.Bought(item.Id, item.Price, item.Coins) : DemoServerMessages.BuyRefused(item.Id, message!));
        Send(Command.Buy, new BuyResponse { Ok = paid, ItemId = item.Id, Message = message ?? "", CoinsGained = paid ? item.Coins : 0, Coins = coins, Gems = gems });
    }

    /// <summary>Tells a logged-in client that <paramref name="configSign"/> was published; called by the content watch.</summary>
    public void TellPublished(string configSign)
    {
        if (_loggedIn)
        {
            Send(Command.Content, new ContentNotice { ConfigSign = configSign });
        }
    }

    /// <summary>Hands a logged-in client a line said in the chat room; called for every line said.</summary>
    public bool TellChat(ChatLine line) => _inChat && Send(Command.Chat, line);

    private void Chat(ChatRequest request)
    {
        string text = "";
        string? problem = _account is null ? DemoServerMessages.ChatBeforeLogin : ChatRoom.Problem(request.Text, out text);
        if (problem is not null)
        {
            Log(DemoServerMessages.ChatRefused(problem));
            Send(Command.Chat, ChatRoom.Refused(problem));
            return;
        }
        ChatLine line = ChatRoom.Said(_account!, text);
        Log(DemoServerMessages.ChatSaid(_account!, text.Length, _server.SayInChat(line)));
    }

    private void Echo(EchoRequest request)
    {
        var response = new EchoResponse { Text = request.Text, Blob = request.Blob, ServerTime = Now() };
        response.Numbers.Add(request.Numbers);
        Send(Command.Echo, response);
    }

    private async Task PushLoopAsync(CancellationToken token)
    {
        using var timer = new PeriodicTimer(_server.PushInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(token))
            {
                for (int i = 0; i < _server.PushBurst; i++)
                {
                    int seq = Interlocked.Increment(ref _pushSequence);
                    var push = new ServerPush
                    {
                        Seq = seq,
                        Text = DemoServerMessages.PushText(seq),
                        Kind = seq % 2 == 1 ? PushKind.News : PushKind.Reward,
                        SentAtUs = DateTime.UtcNow.Ticks / TimeSpan.TicksPerMicrosecond - DateTime.UnixEpoch.Ticks / TimeSpan.TicksPerMicrosecond,
                    };
                    push.Counters.Add("pushes", seq);
                    if (!Send(Command.Push, push))
                    {
                        return;
                    }
                }
                // The room's other players talk at the same pace, to this client alone.
                if (!Send(Command.Chat, ChatRoom.Chatter(Interlocked.Increment(ref _chatSequence))))
                {
                    return;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// Queues a message for the writer; false once the connection is ending. A client that sends
    /// requests without reading the answers fills the queue, and is then told off as bad input
    /// rather than let the server's memory grow without bound.
    /// </summary>
    private bool Send(Command command, IMessage message)
    {
        byte[] payload = new Envelope { Command = (int)command, Body = message.ToByteString() }.ToByteArray();
        if (_crypt == true)
        {
            payload = _server.Cipher.Encrypt(payload);
        }
        if (_outgoing.Writer.TryWrite(PacketFormat.Frame(payload)))
        {
            return true;
        }
        if (_outgoing.Reader.Count >= MaxQueuedPackets)
        {
            _slowClient = true;
        }
        return false;
    }

    private async Task WriteLoopAsync(CancellationToken token)
    {
        try
        {
            ChannelReader<byte[]> waiting = _outgoing.Reader;
            while (await waiting.WaitToReadAsync(token))
            {
                while (waiting.TryRead(out byte[]? packet))
                {
                    await _connection.SendAsync(packet, token);
                }
                await _connection.FlushAsync(token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or System.Net.WebSockets.WebSocketException or ObjectDisposedException)
        {
            // The connection is ending or gone; the read loop notices and logs why.
            _outgoing.Writer.TryComplete();
        }
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private void Log(string message) => _server.Log.WriteLine(DemoServerMessages.Game(_id, _connection.Description, message));
}
