/*
 * Checks the texture's pixel handling: decoding and encoding, sampling, change tracking, limits
 * and destruction. Rows are stored bottom first, whereas image files and the test data for them go
 * top row first, so expected positions are flipped in y. Lossless paths are compared exactly, and
 * JPEG within a tolerance. The Version number serves as a witness in several tests, rising with
 * each change and staying put on reads and refused writes.
 */
using StbImageWriteSharp;
using VornEngine.Content;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornEngine.Tests.Content;

public sealed class TextureTests
{
    /// <summary>A 3×2 image, top row first as the file stores it: every pixel different, alpha included.</summary>
    private static readonly byte[] s_topFirst =
    [
        255, 0, 0, 255, /**/ 0, 255, 0, 200, /**/ 0, 0, 255, 100,
        10, 20, 30, 0, /**/ 40, 50, 60, 255, /**/ 255, 255, 255, 1,
    ];

    [Fact]
    public void PngDecodesWithTheBottomRowFirstAndEncodesBackToTheSamePixels()
    {
        Texture texture = Texture.FromBytes("grid", TestImages.Png(s_topFirst, 3, 2, ColorComponents.RedGreenBlueAlpha));

        Assert.Equal((3, 2), (texture.Width, texture.Height));
        // The file's first pixel ends up at y = 1, the top of two rows.
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel32(0, 1));
        Assert.Equal(new Color32(10, 20, 30, 0), texture.GetPixel32(0, 0));
        Assert.Equal(new Color32(255, 255, 255, 1), texture.GetPixel32(2, 0));

        // The second trip proves that encoding flips the rows back. Equality also covers the pixel
        // with alpha 0, whose colour must survive and not be cleared or premultiplied.
        Texture again = Texture.FromBytes("again", texture.EncodeToPNG());

        Assert.Equal(texture.GetPixels32(), again.GetPixels32());
    }

    /// <summary>
    /// Grey is copied into the three colour channels, and a layout without alpha gets 255. The
    /// images are one row high, so row order plays no part.
    /// </summary>
    [Theory]
    [InlineData(ColorComponents.Grey, new byte[] { 0, 128 }, new byte[] { 0, 0, 0, 255, 128, 128, 128, 255 })]
    [InlineData(ColorComponents.GreyAlpha, new byte[] { 9, 10, 200, 20 }, new byte[] { 9, 9, 9, 10, 200, 200, 200, 20 })]
    [InlineData(ColorComponents.RedGreenBlue, new byte[] { 1, 2, 3, 4, 5, 6 }, new byte[] { 1, 2, 3, 255, 4, 5, 6, 255 })]
    public void EveryChannelLayoutBecomesRgba(ColorComponents components, byte[] fileRow, byte[] rgba)
    {
        Texture texture = Texture.FromBytes("layout", TestImages.Png(fileRow, 2, 1, components));

        Assert.Equal(rgba, texture.GetRawData().ToArray());
    }

    [Fact]
    public void JpegDecodesToItsSizeWithCloseColours()
    {
        byte[] jpg = TestImages.Jpg(TestImages.SolidRgba(24, 16, 200, 60, 30), 24, 16);

        Texture texture = Texture.FromBytes("photo", jpg);

        Assert.Equal((24, 16), (texture.Width, texture.Height));
        Color32 centre = texture.GetPixel32(12, 8);
        // JPEG is lossy, so each channel may stray by 10 from the colour written. It stores no
        // alpha, which therefore reads exactly 255.
        Assert.InRange(centre.R, 190, 210);
        Assert.InRange(centre.G, 50, 70);
        Assert.InRange(centre.B, 20, 40);
        Assert.Equal(255, centre.A);
    }

    [Fact]
    public void EncodedJpegDecodesToTheSameSizeAndColours()
    {
        var texture = new Texture(20, 10);
        // The byte overload takes four bytes per pixel. With a single colour the row order doesn't
        // matter.
        texture.SetPixels32(TestImages.SolidRgba(20, 10, 30, 140, 220));

        Texture decoded = Texture.FromBytes("saved", texture.EncodeToJPG(quality: 90));

        Assert.Equal((20, 10), (decoded.Width, decoded.Height));
        Color32 pixel = decoded.GetPixel32(5, 5);
        Assert.InRange(pixel.R, 20, 40);
        Assert.InRange(pixel.G, 130, 150);
        Assert.InRange(pixel.B, 210, 230);
    }

    /// <summary>
    /// Pixel centres of a 2-wide texture lie at 0.25 and 0.75. For u = 0.375 the position is 0.375
    /// × 2 − 0.5 = 0.25, a quarter of the way from black to red. At 0.5, 0.5 the four pixels weigh
    /// a quarter each. Coordinates outside 0 to 1 are clamped, so −3, 7 reads the top-left green.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 1f, 0f)]
    [InlineData(1f, 1f, 0f, 0f, 1f)]
    [InlineData(0.5f, 0.5f, 0.25f, 0.25f, 0.25f)]
    [InlineData(0.5f, 0f, 0.5f, 0f, 0f)]
    [InlineData(0.375f, 0f, 0.25f, 0f, 0f)]
    [InlineData(-3f, 7f, 0f, 1f, 0f)]
    public void BilinearSamplingBlendsTheFourNearestPixelCentres(float u, float v, float r, float g, float b)
    {
        // Bottom-left black, bottom-right red, top-left green, top-right blue.
        var texture = new Texture(2, 2);
        // Bottom row first, left to right, as the texture stores it.
        texture.SetPixels32(new Color32[]
        {
            new(0, 0, 0, 255), new(255, 0, 0, 255),
            new(0, 255, 0, 255), new(0, 0, 255, 255),
        });

        Color sample = texture.GetPixelBilinear(u, v);

        Assert.Equal(r, sample.R, 3);
        Assert.Equal(g, sample.G, 3);
        Assert.Equal(b, sample.B, 3);
        Assert.Equal(1f, sample.A, 3);
    }

    [Fact]
    public void EveryPixelChangeRaisesTheVersionAndReadingDoesNot()
    {
        var texture = new Texture(4, 4);
        // Starts with the version of the untouched texture, so the first write is compared too.
        var seen = new List<int> { texture.Version };

        texture.SetPixel(1, 2, Color.White);
        seen.Add(texture.Version);
        texture.SetPixel32(3, 3, new Color32(1, 2, 3, 4));
        seen.Add(texture.Version);
        texture.SetPixels32(new Color32[16]);
        seen.Add(texture.Version);
        // 4 × 4 pixels × 4 bytes = 64. This writes zeros over the zeros of the call before, so the
        // version must rise even when no pixel differs.
        texture.SetPixels32(new byte[64]);
        seen.Add(texture.Version);
        // 8 × 2 has as many pixels as 4 × 4, yet still counts as a change.
        texture.Resize(8, 2);
        seen.Add(texture.Version);
        _ = texture.GetPixel(0, 0);
        _ = texture.GetPixels32();
        _ = texture.GetPixelBilinear(0.5f, 0.5f);
        _ = texture.EncodeToPNG();

        // Pairs each version with the next and requires a strict rise; the step itself is left
        // open.
        Assert.All(seen.Zip(seen.Skip(1)), pair => Assert.True(pair.Second > pair.First));
        // The four reads came after the last recorded version, so equality shows that none of them
        // raised it.
        Assert.Equal(seen[^1], texture.Version);
    }

    [Fact]
    public void SetPixelWritesTheColourRoundedToBytes()
    {
        var texture = new Texture(2, 3);

        texture.SetPixel(1, 2, new Color(1f, 0.5f, -2f, 0.2f));

        // Channels are clamped to 0 to 1, scaled by 255 and rounded: 0.5 gives 127.5 and becomes
        // 128, −2 becomes 0, 0.2 becomes 51.
        Assert.Equal(new Color32(255, 128, 0, 51), texture.GetPixel32(1, 2));
        // A neighbour that wasn't written keeps the transparent black of a new texture.
        Assert.Equal(new Color32(0, 0, 0, 0), texture.GetPixel32(0, 2));
    }

    [Fact]
    public void ResizeGivesABlankTextureOfTheNewSize()
    {
        var texture = new Texture(2, 2);
        texture.SetPixels32(TestImages.SolidRgba(2, 2, 9, 9, 9));

        texture.Resize(3, 5);

        Assert.Equal((3, 5), (texture.Width, texture.Height));
        // No old pixel is carried over, not even where the two sizes overlap.
        Assert.All(texture.GetPixels32(), p => Assert.Equal(default, p));
    }

    /// <summary>
    /// Zero, negative and just above the maximum. The constructor and Resize must enforce the same
    /// limits.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, -1)]
    [InlineData(Texture.MaxSize + 1, 1)]
    public void SizesOutsideTheLimitsAreRefused(int width, int height)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture(width, height));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture(1, 1).Resize(width, height));
    }

    /// <summary>
    /// Valid indices are 0 and 1, so 2 is the first one outside. A bad x must not wrap into a
    /// neighbouring row.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(0, 2)]
    [InlineData(-1, 0)]
    public void PixelsOutsideTheTextureAreRefused(int x, int y)
    {
        var texture = new Texture(2, 2);

        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixel(x, y));
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.SetPixel(x, y, Color.White));
    }

    [Fact]
    public void PixelArraysOfTheWrongLengthAreRefusedAndChangeNothing()
    {
        var texture = new Texture(2, 2);
        int version = texture.Version;

        // A 2×2 texture takes exactly 4 colours or 16 bytes; one array is too short and the other
        // too long, so both directions are covered.
        Assert.Throws<ArgumentException>(() => texture.SetPixels32(new Color32[3]));
        Assert.Throws<ArgumentException>(() => texture.SetPixels32(new byte[17]));
        // The length has to be checked before anything is written or counted.
        Assert.Equal(version, texture.Version);
    }

    [Fact]
    public void ADestroyedTextureReleasesItsPixels()
    {
        var texture = new Texture(16, 16);

        EngineObject.DestroyNow(texture);

        // Reading and encoding both need the pixels, so both must throw instead of returning empty
        // data.
        Assert.Throws<ObjectDisposedException>(() => texture.GetPixels32());
        Assert.Throws<ObjectDisposedException>(() => texture.EncodeToPNG());
    }
}
