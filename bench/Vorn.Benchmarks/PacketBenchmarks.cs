using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using VornFramework;

namespace VornBenchmarks;

/// <summary>
/// Build and parse of a 1 KiB payload with AES on, against .NET's AES-CBC encrypt and decrypt of the
/// same bytes alone, which is the limit. The goal: at least 80% of the limit's rate, and no
/// allocation per packet besides the packet and the payload handed back.
/// </summary>
[MemoryDiagnoser]
public class PacketBenchmarks
{
    private readonly byte[] _payload = [.. Enumerable.Range(0, 1024).Select(i => (byte)i)];
    private BenchEngine _bench = null!;
    private VornPacketBuilder _builder = null!;
    private Aes _aes = null!;
    private byte[] _iv = [];

    [GlobalSetup]
    public void Setup()
    {
        _bench = new BenchEngine();
        _builder = new VornPacketBuilder { usingCrypt = true };
        byte[] key = Encoding.ASCII.GetBytes(VornAesCryptogram.DefaultCryptoKey);
        _aes = Aes.Create();
        _aes.Key = key;
        _iv = key[..16];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _aes.Dispose();
        _bench.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int AesCbcAlone()
    {
        byte[] cipher = _aes.EncryptCbc(_payload, _iv, PaddingMode.PKCS7);
        return _aes.DecryptCbc(cipher, _iv, PaddingMode.PKCS7).Length;
    }

    [Benchmark]
    public int BuildAndParseEncrypted()
    {
        byte[] packet = _builder.Build(_payload, 0, _payload.Length);
        return _builder.Parse(packet, 0, packet.Length).Length;
    }
}
