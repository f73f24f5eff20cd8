using System.Text;
using VornFramework;

namespace VornFuzz.Targets;

/// <summary>The config loader's manifest: a JSON object of table keys to signed file names.</summary>
internal sealed class ConfigManifestTarget : FuzzTarget
{
    private readonly Lazy<byte[][]> _seeds = new(() =>
    [
        Encoding.UTF8.GetBytes("{\"Item.bytes\":\"Item-0a1b2c3d4e5f6071.bytes\",\"config_md5\":\"config_md5-1122334455667788.bytes\"}"),
    ]);

    public override string Name => "config-manifest";

    public override IReadOnlyList<byte[]> Seeds => _seeds.Value;

    public override byte[] Generate(Random random)
    {
        var members = Enumerable.Range(0, random.Next(8)).Select(_ => (
            random.Next(3) == 0 ? "config_md5" : $"Table{random.Next(50)}.bytes",
            random.Next(6) switch
            {
                0 => JsonGenerator.Value(random, 1),
                1 => "\"../Item-0a1b2c3d4e5f6071.bytes\"",
                _ => $"\"T{random.Next(50)}-{random.NextInt64():x16}.bytes\"",
            }));
        return Encoding.UTF8.GetBytes(random.Next(10) == 0 ? JsonGenerator.Value(random, 0) : JsonGenerator.Object(random, 0, members));
    }

    public override bool Run(byte[] input) =>
        ConfigManifestReader.Read(Encoding.UTF8.GetString(input), "fuzz", [], out _) is not null;

    // The reader answers bad text with null and a reason, never with an exception.
    public override bool IsDocumented(Exception error) => false;
}
