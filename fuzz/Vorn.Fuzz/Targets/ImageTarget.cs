/*
 * Fuzzes texture decoding with one image file from disk and with small images drawn and encoded
 * here. Encode paints a random texture, turns it into PNG or JPEG bytes and destroys it; Run
 * decodes the input into a texture and destroys that as well, so neither side leaves textures
 * behind.
 */
using VornEngine.Content;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornFuzz.Targets;

/// <summary>PNG and JPEG files through the texture decoder, header check included.</summary>
internal sealed class ImageTarget : FuzzTarget
{
    private readonly Lazy<byte[][]> _seeds = new(() =>
    {
        var random = new Random(1);
        // The three encoded seeds share one Random and are built left to right, so changing their
        // order changes their content.
        return [SeedFiles.Read("Background.png"), Encode(random, png: true), Encode(random, png: false), Encode(random, png: true)];
    });

    public override string Name => "images";

    public override IReadOnlyList<byte[]> Seeds => _seeds.Value;

    public override byte[] Generate(Random random) => Encode(random, random.Next(2) == 0);

    public override bool Run(byte[] input)
    {
        Texture texture = Texture.FromBytes("fuzz", input);
        EngineObject.DestroyNow(texture);
        return true;
    }

    public override bool IsDocumented(Exception error) => error is AssetFormatException;

    // Noise, flat areas and gradients, so both the filters and the entropy coders see every kind of run.
    private static byte[] Encode(Random random, bool png)
    {
        var texture = new Texture(1 + random.Next(48), 1 + random.Next(48));
        int style = random.Next(3);
        var noise = new byte[4];
        for (int y = 0; y < texture.Height; y++)
        {
            for (int x = 0; x < texture.Width; x++)
            {
                // Drawn for each pixel even when the gradient style ignores it; skipping it there
                // would shift later draws, such as the JPEG quality.
                random.NextBytes(noise);
                // In the gradient, x and y stay below 48, so the largest value is 47 * 5 = 235 and
                // no byte wraps. The last style is grey noise with alpha kept at 128 or more.
                texture.SetPixel32(x, y, style switch
                {
                    0 => new Color32(noise[0], noise[1], noise[2], noise[3]),
                    1 => new Color32((byte)(x * 5), (byte)(y * 5), 128, 255),
                    _ => new Color32(noise[0], noise[0], noise[0], (byte)(noise[1] | 0x80)),
                });
            }
        }
        byte[] bytes = png ? texture.EncodeToPNG() : texture.EncodeToJPG(random.Next(1, 101));
        EngineObject.DestroyNow(texture);
        return bytes;
    }
}
