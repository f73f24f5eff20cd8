/*
 * Fuzzes the two text parsers of the patcher with lines of fields separated by bars. Run decodes
 * the input as UTF-8 and gives the text to the build info and then, if that did not throw, to the
 * file manifest. Generate writes manifest-like lines in which name, hash, size, field count and
 * line ending can each go wrong independently.
 */
using System.Text;
using VornFramework;

namespace VornFuzz.Targets;

/// <summary>The patcher's texts: a bundle file manifest and the build info, as the same bytes read both ways.</summary>
internal sealed class PatchManifestTarget : FuzzTarget
{
    private readonly Lazy<byte[][]> _seeds = new(() =>
    [
        Encoding.UTF8.GetBytes(
            "lua_game|0a1b2c3d1111aaaa1111aaaa00112233|10\nui_login|0a1b2c3d1111cccc1111cccc00112233|20\n" +
            "variants_ui_login.english|0a1b2c3d3333eeee3333eeee00112233|30\n"),
        Encoding.UTF8.GetBytes("20261225110000|0a1b2c3d4e5f6071|1122334455667788"),
    ]);

    public override string Name => "patch-manifests";

    public override IReadOnlyList<byte[]> Seeds => _seeds.Value;

    public override byte[] Generate(Random random)
    {
        var text = new StringBuilder();
        // Zero lines are possible and give an empty input.
        int lines = random.Next(12);
        for (int i = 0; i < lines; i++)
        {
            string name = random.Next(6) switch
            {
                0 => "../escape",
                1 => "a.b.c",
                2 => "",
                _ => $"bundle_{random.Next(100)}" + (random.Next(3) == 0 ? ".english" : ""),
            };
            // One hash in four is cut to between 0 and 32 digits, so it can be empty; the others
            // are two 16-digit halves.
            string hash = random.Next(4) == 0 ? Guid.NewGuid().ToString("N")[..random.Next(33)] : $"{random.NextInt64():x16}{random.NextInt64():x16}";
            // The long number is one more than the largest ulong, so it overflows even a 64-bit
            // parser.
            string size = random.Next(5) == 0 ? "-1" : random.Next(3) == 0 ? "18446744073709551616" : random.Next().ToString(System.Globalization.CultureInfo.InvariantCulture);
            text.Append(name).Append('|').Append(hash).Append('|').Append(size);
            if (random.Next(5) == 0)
            {
                text.Append('|').Append("extra");
            }
            text.Append(random.Next(6) == 0 ? "\r\n" : "\n");
        }
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    public override bool Run(byte[] input)
    {
        // Invalid UTF-8 becomes replacement characters rather than an exception, so damaged bytes
        // still reach the parsers.
        string text = Encoding.UTF8.GetString(input);
        _ = new AssetBundleBuildInfo(text);
        _ = new AssetBundleFileManifest(text);
        return true;
    }

    public override bool IsDocumented(Exception error) => error is FormatException;
}
