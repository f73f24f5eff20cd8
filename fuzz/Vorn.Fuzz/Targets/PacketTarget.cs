using VornEngine;
using VornEngine.App;
using VornEngine.SceneGraph;
using VornFramework;

namespace VornFuzz.Targets;

/// <summary>
/// A received stream through the stream client: its receive cache splitting the bytes into packets
/// and the packet builder checking, and with encryption decrypting, each one. An input is the
/// stream; its first byte chooses encryption and its second where the stream is cut into the
/// pieces a transport would deliver. The client runs in a headless engine of the worker's own.
/// </summary>
internal sealed class PacketTarget : FuzzTarget
{
    private readonly Lazy<byte[][]> _seeds = new(() => [Build(new Random(1)), Build(new Random(2))]);
    private readonly FuzzTransport _transport = new();
    private Engine? _engine;
    private VornNetStreamClient? _client;

    public override string Name => "packets";

    public override IReadOnlyList<byte[]> Seeds => _seeds.Value;

    public override byte[] Generate(Random random) => Build(random);

    public override void Start()
    {
        string root = Path.Combine(Path.GetTempPath(), "vorn-fuzz", $"packets-{Environment.ProcessId}");
        _engine = Engine.Start(new EngineOptions
        {
            PackageDataPath = Path.Combine(root, "package"),
            PersistentDataPath = Path.Combine(root, "persistent"),
            GameFolder = Path.Combine(root, "data"),
        });
        VornLogger.SetLevel(VornLogLevel.ERROR);
        _client = new GameObject("net").AddComponent<VornNetStreamClient>();
        _client.TransportFactory = _ => _transport;
        _engine.Step(1f / 60f);
    }

    public override bool Run(byte[] input)
    {
        if (input.Length < 2)
        {
            return false;
        }
        VornNetStreamClient client = _client!;
        client.usingCrypt = (input[0] & 1) != 0;
        client.Connect((int)ClientType.TCP, "fuzz:1");
        _transport.Succeed();
        var cuts = new Random(input[1]);
        try
        {
            for (int at = 2; at < input.Length;)
            {
                int length = Math.Min(input.Length - at, 1 + cuts.Next(cuts.Next(2) == 0 ? 16 : 4096));
                _transport.Receive(input, at, length);
                at += length;
            }
        }
        finally
        {
            _engine!.Step(1f / 60f);
        }
        return true;
    }

    // The parser's refusal of a packet: a wrong magic or an impossible length, or a payload that does not decrypt.
    public override bool IsDocumented(Exception error) => error is InvalidDataException or System.Security.Cryptography.CryptographicException;

    private static byte[] Build(Random random)
    {
        bool crypt = random.Next(2) == 0;
        var builder = new VornPacketBuilder { usingCrypt = crypt };
        var stream = new List<byte> { (byte)(crypt ? 1 : 0), (byte)random.Next(256) };
        int packets = 1 + random.Next(6);
        for (int i = 0; i < packets; i++)
        {
            var payload = new byte[random.Next(random.Next(2) == 0 ? 40 : 3000)];
            random.NextBytes(payload);
            stream.AddRange(builder.Build(payload, 0, payload.Length));
        }
        return [.. stream];
    }

    private sealed class FuzzTransport : IVornNetStreamClientImpl
    {
        private IVornNetStreamClientImplListener? _listener;

        public int ID { get; set; }

        public void PrepareDefaults(Dictionary<string, object> parameters)
        {
        }

        public void SetParameters(Dictionary<string, object> parameters)
        {
        }

        public void SetListener(IVornNetStreamClientImplListener? listener) => _listener = listener;

        public void SetPacketBuilder(IVornNetStreamPacketBuilder builder)
        {
        }

        public void Connect(string endPoint)
        {
        }

        public void Disconnect()
        {
        }

        public void OnUpdateTick()
        {
        }

        public Task Send(byte[] buffer, int offset, int count) => Task.CompletedTask;

        public void Succeed() => _listener?.OnConnectSuccess(this);

        public void Receive(byte[] bytes, int start, int length) => _listener?.OnReceive(this, bytes, start, length);
    }
}
