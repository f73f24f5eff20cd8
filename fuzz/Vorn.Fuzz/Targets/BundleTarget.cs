/*
 * Fuzzes the path from raw bundle bytes to finished engine objects. Run prepares the bundle, takes
 * over its archive, then reads, decodes, finishes and destroys each entry in turn, so the first
 * bad asset ends the run with its exception. Build supplies both the two seeds and the generated
 * inputs, filling a bundle with output of the font, image, sound, template and JSON generators.
 * The seeds come from fixed random seeds and are built on first use.
 */
using System.Text;
using VornEngine.Content;
using VornEngine.SceneGraph;

namespace VornFuzz.Targets;

/// <summary>
/// Bundle files as the asset manager reads them: the archive and its description, then every asset
/// in it read and decoded. Generated bundles hold assets made by the other targets' generators.
/// </summary>
internal sealed class BundleTarget : FuzzTarget
{
    private static readonly FontTarget s_fonts = new();
    private static readonly ImageTarget s_images = new();
    private static readonly WavTarget s_wavs = new();
    private static readonly TemplateTarget s_templates = new();

    private readonly Lazy<byte[][]> _seeds = new(() => [Build(new Random(1)), Build(new Random(2))]);

    public override string Name => "bundles";

    public override IReadOnlyList<byte[]> Seeds => _seeds.Value;

    public override byte[] Generate(Random random) => Build(random);

    /// <summary>
    /// The font target held here only generates bytes and its Start is not called, so the static
    /// fallback has to be cleared here too.
    /// </summary>
    public override void Start() => Font.Fallback = null;

    public override bool Run(byte[] input)
    {
        using PreparedBundle prepared = AssetBundle.Prepare(input, "fuzz");
        using System.IO.Compression.ZipArchive archive = prepared.DetachArchive();
        foreach (BundleAssetEntry entry in prepared.Entries.Values)
        {
            byte[] bytes = PreparedBundle.ReadEntry(archive, entry, prepared.Name);
            object decoded = AssetDecoding.Decode(prepared.Name, entry, bytes);
            // The callback answers null to whatever Finish asks it for, and the finished object is
            // destroyed at once so that objects do not pile up over many runs.
            EngineObject.DestroyNow(AssetDecoding.Finish(decoded, static (_, _, _) => null));
        }
        return true;
    }

    public override bool IsDocumented(Exception error) => error is BundleFormatException or AssetFormatException;

    private static byte[] Build(Random random)
    {
        // One bundle in eight gets a name that climbs out of its folder.
        var writer = new AssetBundleWriter(random.Next(8) == 0 ? "../up" : $"bundle{random.Next(10)}");
        // Zero to four assets, so an empty bundle is a possible input.
        int assets = random.Next(5);
        for (int i = 0; i < assets; i++)
        {
            string name = $"asset{i}";
            switch (random.Next(5))
            {
                case 0:
                    writer.Add(name, BundleFormat.Types.Text, Encoding.UTF8.GetBytes(JsonGenerator.Value(random, 0)), ".txt");
                    break;
                case 1:
                    writer.Add(name, BundleFormat.Types.Texture, s_images.Generate(random), ".png");
                    break;
                case 2:
                    writer.Add(name, BundleFormat.Types.Audio, s_wavs.Generate(random), ".wav");
                    break;
                case 3:
                    writer.Add(name, BundleFormat.Types.Font, s_fonts.Generate(random), ".ttf");
                    break;
                default:
                    writer.Add(name, BundleFormat.Types.Template, s_templates.Generate(random), ".json");
                    break;
            }
        }
        return writer.ToBytes();
    }
}
