using VornEngine.SceneGraph;

namespace VornFramework.Tests;

/// <summary>
/// A transport reporting from its own thread while scripts drop the connection: whatever order they
/// meet in, a report of the dropped transport never lands after the drop.
/// </summary>
public sealed class VornNetStreamClientRaceTests : IDisposable
{
    private readonly LoggerTestContext _context = new();
    private readonly VornNetStreamClient _client;
    private readonly List<FakeStreamTransport> _transports = [];

    public VornNetStreamClientRaceTests()
    {
        _client = new GameObject("net").AddComponent<VornNetStreamClient>();
        _client.TransportFactory = type =>
        {
            var transport = new FakeStreamTransport { Type = type };
            _transports.Add(transport);
            return transport;
        };
        _context.Harness.Step();
    }

    public void Dispose() => _context.Dispose();

    [Theory]
    [InlineData("success")]
    [InlineData("error")]
    public void AReportRacingADisconnectNeverOutlivesIt(string report)
    {
        for (int round = 0; round < 300; round++)
        {
            _client.Connect((int)ClientType.TCP, "a:1");
            FakeStreamTransport transport = _transports[^1];
            if (report == "error")
            {
                transport.Succeed();
            }
            using var start = new Barrier(2);
            // The transport's reference to the client outlives its cleared listener, as a read or
            // connect already past its listener check would.
            var worker = new Thread(() =>
            {
                start.SignalAndWait();
                for (int i = 0; i < 50; i++)
                {
                    if (report == "success")
                    {
                        _client.OnConnectSuccess(transport);
                    }
                    else
                    {
                        _client.OnConnectError(transport, "");
                    }
                }
            });
            worker.Start();
            start.SignalAndWait();
            _client.Disconnect();
            worker.Join();

            Assert.Equal(NetStreamStatus.Idle, _client.status);
        }
    }
}
