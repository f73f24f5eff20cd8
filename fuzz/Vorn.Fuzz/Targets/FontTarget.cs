using VornEngine.Content;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornFramework;

namespace VornFuzz.Targets;

/// <summary>
/// Fonts as a bundle delivers them: the asset check, then the glyph atlas opening the font and
/// rasterising, measuring and kerning a line of text at a small, a large and a bold size.
/// </summary>
internal sealed class FontTarget : FuzzTarget
{
    private static readonly string s_text = "ABCDEFGHIJKLMNOP AVWTo?g\u00E9\u20AC\U0001F600";
    private static readonly (int Size, bool Bold)[] s_sizes = [(9, false), (40, false), (40, true), (130, false)];

    private readonly Lazy<byte[][]> _seeds = new(() =>
    {
        var random = new Random(1);
        return [BuiltinFontBytes(), TrueTypeBuilder.Build(random), TrueTypeBuilder.Build(random), TrueTypeBuilder.Build(random)];
    });

    public override string Name => "fonts";

    public override IReadOnlyList<byte[]> Seeds => _seeds.Value;

    public override byte[] Generate(Random random) => TrueTypeBuilder.Build(random);

    // A refused font must count as refused, not be drawn in the built-in font in its place.
    public override void Start() => Font.Fallback = null;

    public override bool Run(byte[] input)
    {
        Font font = Font.FromBytes("fuzz", input);
        try
        {
            if (FontAtlas.For(font) is not { } atlas)
            {
                return false;
            }
            foreach ((int size, bool bold) in s_sizes)
            {
                atlas.MetricsAt(size);
                FontAtlas.Glyph previous = default;
                for (int i = 0; i < s_text.Length; i += char.IsSurrogatePair(s_text, i) ? 2 : 1)
                {
                    FontAtlas.Glyph glyph = atlas.GetGlyph(char.ConvertToUtf32(s_text, i), size, bold);
                    atlas.Kerning(previous, glyph, size);
                    previous = glyph;
                }
            }
            atlas.Flush();
            return true;
        }
        finally
        {
            EngineObject.DestroyNow(font);
        }
    }

    public override bool IsDocumented(Exception error) => error is AssetFormatException;

    private static byte[] BuiltinFontBytes()
    {
        using Stream stream = typeof(BuiltinFont).Assembly.GetManifestResourceStream(BuiltinFont.ResourceName)!;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
