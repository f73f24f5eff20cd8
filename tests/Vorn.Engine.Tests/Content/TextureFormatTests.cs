/*
 * Checks how image files are vetted before and during decoding. Two small valid images, a PNG and
 * a JPEG, are cut or patched into broken ones, and Texture.FromBytes must answer with an
 * AssetFormatException naming the asset and the fault. Two further tests work as a pair: one
 * demands that a size too large for the file's data is refused cheaply, the other that very
 * compressible but honest images still load.
 */
using System.Text;
using StbImageWriteSharp;
using VornEngine.Content;

namespace VornEngine.Tests.Content;

public sealed class TextureFormatTests
{
    private static readonly byte[] s_png = TestImages.Png(TestImages.SolidRgba(8, 8, 1, 2, 3), 8, 8, ColorComponents.RedGreenBlueAlpha);
    private static readonly byte[] s_jpg = TestImages.Jpg(TestImages.SolidRgba(16, 16, 1, 2, 3), 16, 16);

    public static TheoryData<string, byte[], string> BrokenImages()
    {
        // Patches go into clones, since the other cases are cut from the same shared array.
        byte[] corruptIdat = (byte[])s_png.Clone();
        int idat = s_png.AsSpan().IndexOf("IDAT"u8);
        // Skips the four letters of the chunk type and spoils the first 8 data bytes. The chunk's
        // length stays right, so the file's structure holds and the fault appears only in
        // decoding.
        corruptIdat.AsSpan(idat + 4, 8).Fill(0xA5);
        byte[] badDepth = (byte[])s_png.Clone();
        // Byte 24 is the bit depth: 8 for the signature, 8 for the chunk's length and type, 4 each
        // for width and height. The 6 in the expected message is the RGBA colour type.
        badDepth[24] = 3;
        // The closing IEND chunk takes 12 bytes. Dropping 12 removes it whole, while dropping 20
        // also cuts into the chunk before it, hence the different messages.
        return new TheoryData<string, byte[], string>
        {
            { "empty", [], AssetMessages.NotAnImage },
            { "text", Encoding.UTF8.GetBytes("not an image at all"), AssetMessages.NotAnImage },
            { "bmp", [(byte)'B', (byte)'M', 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], AssetMessages.NotAnImage },
            { "png signature only", s_png[..8], AssetMessages.PngHeaderMissing },
            { "png cut in a chunk", s_png[..(s_png.Length - 20)], AssetMessages.PngChunkPastEnd },
            { "png without its end", s_png[..(s_png.Length - 12)], AssetMessages.PngNoEnd },
            { "png bit depth 3", badDepth, AssetMessages.PngBadDepth(3, 6) },
            { "png zero width", TestImages.WithPngSize(s_png, 0, 8), AssetMessages.ImageSizeOutOfRange(0, 8) },
            { "png too wide", TestImages.WithPngSize(s_png, 20000, 8), AssetMessages.ImageSizeOutOfRange(20000, 8) },
            { "png corrupt data", corruptIdat, "the image cannot be decoded" },
            { "jpeg cut in half", s_jpg[..(s_jpg.Length / 2)], AssetMessages.JpegNoEnd },
            { "jpeg markers only", [0xFF, 0xD8, 0xFF, 0xD9], AssetMessages.JpegHeaderUnreadable },
            { "jpeg zero height", TestImages.WithJpegSize(s_jpg, 16, 0), AssetMessages.ImageSizeOutOfRange(16, 0) },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenImages))]
    public void ABrokenImageIsAFormatErrorNamingTheAsset(string name, byte[] bytes, string fault)
    {
        var error = Assert.Throws<AssetFormatException>(() => Texture.FromBytes(name, bytes));

        Assert.StartsWith($"asset '{name}': ", error.Message);
        Assert.Contains(fault, error.Message);
    }

    /// <summary>
    /// Both sides equal MaxSize, so the limit on the sides alone doesn't refuse them; the
    /// comparison with the file's length has to.
    /// </summary>
    public static TheoryData<string, byte[]> HugeClaims() => new()
    {
        { "png", TestImages.WithPngSize(s_png, Texture.MaxSize, Texture.MaxSize) },
        { "jpeg", TestImages.WithJpegSize(s_jpg, Texture.MaxSize, Texture.MaxSize) },
    };

    [Theory]
    [MemberData(nameof(HugeClaims))]
    public void AHeaderClaimingMorePixelsThanItsDataCanHoldFailsBeforeDecoding(string name, byte[] bytes)
    {
        // Counts this thread's allocations only, so the check relies on the loading happening on
        // the calling thread.
        long before = GC.GetAllocatedBytesForCurrentThread();

        var error = Assert.Throws<AssetFormatException>(() => Texture.FromBytes(name, bytes));

        Assert.Contains(AssetMessages.ImageLargerThanData(Texture.MaxSize, Texture.MaxSize, bytes.Length), error.Message);
        // The limit of 1,048,576 bytes leaves room for the exception and its message, but not for
        // a pixel buffer of the claimed size.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
    }

    /// <summary>
    /// Guards the other side of the size check: 2048 × 2048 equal grey pixels shrink to a tiny part
    /// of their 4,194,304 bytes. Tightening the allowed ratio too far fails here.
    /// </summary>
    public static TheoryData<string, byte[], int, int> FlatImages() => new()
    {
        { "png", TestImages.Png(new byte[2048 * 2048], 2048, 2048, ColorComponents.Grey), 2048, 2048 },
        { "jpeg", TestImages.Jpg(TestImages.SolidRgba(1024, 1024, 7, 7, 7), 1024, 1024), 1024, 1024 },
    };

    [Theory]
    [MemberData(nameof(FlatImages))]
    public void AHighlyCompressedButHonestImageIsNotMistakenForALie(string name, byte[] bytes, int width, int height)
    {
        // One colour over a large area compresses far better than any real picture.
        Texture texture = Texture.FromBytes(name, bytes);

        Assert.Equal((width, height), (texture.Width, texture.Height));
    }
}
