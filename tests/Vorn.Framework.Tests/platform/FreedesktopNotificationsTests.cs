/*
 * Runs the FreedesktopNotifications client against a private D-Bus daemon that is started for each
 * test when the program is installed. StartServiceAsync connects a second client to that bus,
 * which claims the notification service name and answers through NotificationsHandler. The handler
 * writes what it receives into a queue shared with the test, and the tests compare that queue with
 * what the client sent and returned. Tests marked BusFact need the daemon; the test of an
 * unreachable bus runs without it.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace VornFramework.Tests;

/// <summary>
/// The D-Bus client against a small notification service of the test's own on a private bus, so
/// what crosses the bus is checked message by message.
/// </summary>
public sealed class FreedesktopNotificationsTests : IAsyncLifetime
{
    /// <summary>
    /// Lets any client own any name and send to any destination, which the test service needs to
    /// claim the notification name. No service directory is listed, so the bus has nothing it could
    /// start by itself.
    /// </summary>
    private const string BusConfig = """
        <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
         "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
        <busconfig>
          <type>session</type>
          <listen>unix:tmpdir=/tmp</listen>
          <auth>EXTERNAL</auth>
          <policy context="default">
            <allow send_destination="*" eavesdrop="true"/>
            <allow eavesdrop="true"/>
            <allow own="*"/>
          </policy>
        </busconfig>
        """;

    /// <summary>
    /// Filled by the handler while the bus connection serves a request and read by the test, hence
    /// a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> _received = new();
    private string? _config;
    private Process? _bus;
    private string _address = "";
    private DBusConnection? _serviceConnection;

    /// <summary>
    /// xUnit awaits this before each test, also before the one that needs no bus. Without the
    /// daemon the fields stay null and DisposeAsync has nothing to stop.
    /// </summary>
    public async Task InitializeAsync()
    {
        if (ProgramPath.Find("dbus-daemon") is null)
        {
            return;
        }
        // A bus of its own that starts no services on demand: the machine's notification daemon,
        // if it has one, must not answer in the test service's place.
        _config = Path.Combine(Path.GetTempPath(), "vorn-tests", Guid.NewGuid().ToString("N") + "-bus.conf");
        Directory.CreateDirectory(Path.GetDirectoryName(_config)!);
        File.WriteAllText(_config, BusConfig);
        var start = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
        // --nofork keeps the daemon in the started process, so that Kill reaches it, and
        // --print-address=1 writes the address to descriptor 1, the redirected standard output.
        foreach (string argument in new[] { "--config-file=" + _config, "--nofork", "--print-address=1" })
        {
            start.ArgumentList.Add(argument);
        }
        _bus = Process.Start(start)!;
        // The socket name is chosen by the daemon, so the address is known only once this line has
        // been read.
        _address = (await _bus.StandardOutput.ReadLineAsync())!.Trim();
    }

    public async Task DisposeAsync()
    {
        // The service leaves the bus before the daemon is killed, and the config file goes last,
        // when the process that was given it has exited.
        _serviceConnection?.Dispose();
        if (_bus is not null)
        {
            _bus.Kill();
            await _bus.WaitForExitAsync();
            _bus.Dispose();
        }
        if (_config is not null)
        {
            File.Delete(_config);
        }
    }

    private async Task StartServiceAsync()
    {
        _serviceConnection = new DBusConnection(_address);
        await _serviceConnection.ConnectAsync();
        // The handler is in place before the name is claimed, so a client that finds the name also
        // finds an answer behind it.
        _serviceConnection.AddMethodHandler(new NotificationsHandler(_received));
        await _serviceConnection.RequestNameAsync(FreedesktopNotifications.ServiceName);
    }

    [BusFact]
    public async Task NotifyCarriesTheTextsAndTheDefaultActionAndAnswersTheServicesId()
    {
        await StartServiceAsync();
        using var client = new FreedesktopNotifications(_address);

        Assert.Equal("test-daemon 2.0", await client.GetServerInformationAsync());
        // The client passes 5 as the id to replace and the service answers 42, so returning its
        // own argument would show.
        Assert.Equal(42u, await client.NotifyAsync(5, "Come back", "Your crops are ready"));
        await client.CloseAsync(42);

        // The second entry is compared with its own text after "sender ", seven characters,
        // because the bus assigns the client's name and the test can't know it beforehand. The
        // other entries are fixed: replaced id 5, the action pair default and Open, and -1 as the
        // timeout.
        Assert.Equal(["GetServerInformation", $"sender {_received.ElementAt(1)[7..]}", "Notify Vorn|5|Come back|Your crops are ready|default,Open|-1", "CloseNotification 42"], _received);
    }

    [BusFact]
    public async Task AnActionTheServiceSendsToTheClientArrives()
    {
        await StartServiceAsync();
        using var client = new FreedesktopNotifications(_address);
        // Asynchronous continuations keep the rest of the test from running inside the client's
        // event call, and TrySetResult tolerates a second signal where SetResult would throw.
        var invoked = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.ActionInvoked += (id, key) => invoked.TrySetResult($"{id} {key}");
        await client.NotifyAsync(0, "t", "m");

        // Like a notification daemon, the service signals only the client that showed the notification.
        using (MessageWriter writer = _serviceConnection!.GetMessageWriter())
        {
            // The destination is the client's bus name, taken from the handler's "sender " entry;
            // Notify must therefore have run first, and exactly once for Single. The signature
            // "us" promises an unsigned integer and then a string, and the two writes below have
            // to keep that order.
            writer.WriteSignalHeader(_received.Single(r => r.StartsWith("sender ", StringComparison.Ordinal))[7..],
                FreedesktopNotifications.ObjectPath, FreedesktopNotifications.InterfaceName, "ActionInvoked", "us");
            writer.WriteUInt32(42);
            writer.WriteString(FreedesktopNotifications.DefaultAction);
            Assert.True(_serviceConnection.TrySendMessage(writer.CreateMessage()));
        }

        // The limit turns a lost signal into a failed test after ten seconds instead of an endless
        // wait.
        Assert.Equal("42 default", await invoked.Task.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [BusFact]
    public async Task WithNoServiceOnTheBusTheCallFailsAndSaysWhy()
    {
        // The bus runs but StartServiceAsync is not called, so nobody owns the service name and
        // the bus itself answers with the ServiceUnknown error.
        using var client = new FreedesktopNotifications(_address);
        NotificationServiceException e = await Assert.ThrowsAsync<NotificationServiceException>(() => client.NotifyAsync(0, "t", "m"));
        Assert.Contains("no notification service answers on the session bus", e.Message);
        // The message is also passed as the assertion's text, so a failure shows what the client
        // really said.
        Assert.True(e.Message.Contains("org.freedesktop.DBus.Error.ServiceUnknown", StringComparison.Ordinal), e.Message);
    }

    [Fact]
    public async Task WithNoBusTheCallFailsAndSaysWhy()
    {
        // The random folder is never created, so no socket can exist at this path. The client is
        // built outside the assertion: construction has to succeed, and the error belongs to the
        // first call.
        string missing = Path.Combine(Path.GetTempPath(), "vorn-tests", Guid.NewGuid().ToString("N"), "bus");
        using var client = new FreedesktopNotifications("unix:path=" + missing);
        NotificationServiceException e = await Assert.ThrowsAsync<NotificationServiceException>(client.GetServerInformationAsync);
        Assert.Contains("cannot be reached", e.Message);
    }

    /// <summary>
    /// Plays the notification service. Each known method is queued before its reply is sent, so a
    /// test that has awaited the client's call finds the entry already there.
    /// </summary>
    private sealed class NotificationsHandler : IPathMethodHandler
    {
        private readonly ConcurrentQueue<string> _received;

        public NotificationsHandler(ConcurrentQueue<string> received)
        {
            _received = received;
        }

        public string Path => FreedesktopNotifications.ObjectPath;

        /// <summary>
        /// Only the exact object path is served, not paths below it.
        /// </summary>
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            Message request = context.Request;
            // Other interfaces on the same path get an error reply, since a request left without a
            // reply would keep its caller waiting.
            if (request.InterfaceAsString != FreedesktopNotifications.InterfaceName)
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }
            Reader reader = request.GetBodyReader();
            switch (request.MemberAsString)
            {
                case "GetServerInformation":
                {
                    _received.Enqueue("GetServerInformation");
                    using MessageWriter writer = context.CreateReplyWriter("ssss");
                    // The four strings match the signature "ssss". The client's answer
                    // "test-daemon 2.0" is made of the first and the third.
                    writer.WriteString("test-daemon");
                    writer.WriteString("vorn tests");
                    writer.WriteString("2.0");
                    writer.WriteString("1.2");
                    context.Reply(writer.CreateMessage());
                    break;
                }
                case "Notify":
                {
                    // The reader only moves forward, so the arguments must be read in the order of
                    // the Notify signature. The icon and the hints are not checked but still have
                    // to be read to reach what follows them.
                    string app = reader.ReadString();
                    uint replaces = reader.ReadUInt32();
                    _ = reader.ReadString();
                    string summary = reader.ReadString();
                    string body = reader.ReadString();
                    string[] actions = reader.ReadArrayOfString();
                    _ = reader.ReadDictionaryOfStringToVariantValue();
                    int timeout = reader.ReadInt32();
                    // Queued apart from the texts because the sender changes from run to run; the
                    // signal test also uses it as its destination.
                    _received.Enqueue($"sender {request.SenderAsString}");
                    _received.Enqueue($"Notify {app}|{replaces}|{summary}|{body}|{string.Join(',', actions)}|{timeout}");
                    using MessageWriter writer = context.CreateReplyWriter("u");
                    // A fixed id, which the close call and the ActionInvoked signal in the tests
                    // repeat.
                    writer.WriteUInt32(42);
                    context.Reply(writer.CreateMessage());
                    break;
                }
                case "CloseNotification":
                {
                    _received.Enqueue($"CloseNotification {reader.ReadUInt32()}");
                    using MessageWriter writer = context.CreateReplyWriter(null);
                    // The reply has no signature and no body; it only tells the client that the
                    // call is done.
                    context.Reply(writer.CreateMessage());
                    break;
                }
                default:
                    context.ReplyUnknownMethodError();
                    break;
            }
            return ValueTask.CompletedTask;
        }
    }
}

/// <summary>A test that needs the D-Bus daemon (setup-deps installs it); skipped where it is missing.</summary>
internal sealed class BusFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose attribute has Skip set and shows the text as the reason, so the
    /// check is made when the attribute is built and not inside the test.
    /// </summary>
    public BusFactAttribute()
    {
        if (ProgramPath.Find("dbus-daemon") is null)
        {
            Skip = "dbus-daemon is not installed; the D-Bus client is not tested";
        }
    }
}
