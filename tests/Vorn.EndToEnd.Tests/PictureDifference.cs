using VornEngine.Content;
using VornEngine.Values;

namespace VornEndToEnd.Tests;

/// <summary>
/// How far apart two screenshots are, looked at a little blurred: both are shrunk by a whole
/// factor (each pixel the mean of its block), so a glyph's edge or a sparkle a pixel off weighs
/// little, and the share of shrunk pixels that differ by more than a tolerance is the distance.
/// </summary>
internal static class PictureDifference
{
    /// <summary>A channel may differ by this much before a shrunk pixel counts as different.</summary>
    public const int ChannelTolerance = 40;

    /// <summary>The picture with each <paramref name="factor"/> x <paramref name="factor"/> block turned into its mean colour.</summary>
    public static Texture Shrink(Texture picture, int factor)
    {
        int width = picture.Width / factor;
        int height = picture.Height / factor;
        var shrunk = new Color32[width * height];
        Color32[] pixels = picture.GetPixels32();
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (int dy = 0; dy < factor; dy++)
                {
                    for (int dx = 0; dx < factor; dx++)
                    {
                        Color32 c = pixels[((y * factor) + dy) * picture.Width + (x * factor) + dx];
                        r += c.R;
                        g += c.G;
                        b += c.B;
                        a += c.A;
                    }
                }
                int n = factor * factor;
                shrunk[(y * width) + x] = new Color32((byte)(r / n), (byte)(g / n), (byte)(b / n), (byte)(a / n));
            }
        }
        var result = new Texture(width, height);
        result.SetPixels32(shrunk);
        return result;
    }

    /// <summary>The share (0 to 1) of pixels of two same-sized pictures that differ by more than <see cref="ChannelTolerance"/> in a colour channel.</summary>
    public static double Share(Texture a, Texture b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        Color32[] first = a.GetPixels32();
        Color32[] second = b.GetPixels32();
        int different = 0;
        for (int i = 0; i < first.Length; i++)
        {
            if (Math.Abs(first[i].R - second[i].R) > ChannelTolerance
                || Math.Abs(first[i].G - second[i].G) > ChannelTolerance
                || Math.Abs(first[i].B - second[i].B) > ChannelTolerance)
            {
                different++;
            }
        }
        return (double)different / first.Length;
    }
}
