/*
 * Draws small scenes with the headless backend and checks single pixels of the result. A test adds
 * images to a UiScene, calls Step to render a frame, and only then reads colours through Pixel.
 * Together they cover rectangle edges, masking, texture sampling, alpha blending and the PNG
 * screenshot.
 */
using VornEngine.Content;
using VornEngine.Rendering;
using VornEngine.UI;
using VornEngine.Values;

namespace VornEngine.Tests.UI;

public class HeadlessRasterTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Background = new(0, 0, 0, 255);

    [Fact]
    public void ARedImageColoursExactlyItsRectangle()
    {
        using var ui = new UiScene();
        ui.Add<Image>("red", new Rect(20, 10, 30, 40)).Color = new Color(1, 0, 0);
        ui.Step();

        // The rectangle includes its first pixel and excludes its end: columns 20 to 49 and rows
        // 10 to 49 are red, while 19, 50, 9 and 50 just outside keep the background.
        Assert.Equal(Red, ui.Pixel(20, 10));
        Assert.Equal(Red, ui.Pixel(49, 49));
        Assert.Equal(Red, ui.Pixel(35, 30));
        Assert.Equal(Background, ui.Pixel(19, 30));
        Assert.Equal(Background, ui.Pixel(50, 30));
        Assert.Equal(Background, ui.Pixel(35, 9));
        Assert.Equal(Background, ui.Pixel(35, 50));
        Assert.Equal(Background, ui.Pixel(150, 80));
    }

    [Fact]
    public void AMaskClipsItsChildrenToItsRectangle()
    {
        using var ui = new UiScene();
        RectMask mask = ui.Add<RectMask>("mask", new Rect(0, 0, 100, 50));
        ui.Add<Image>("wide", new Rect(50, 25, 100, 50), mask.Transform).Color = new Color(1, 0, 0);
        ui.Step();

        // Image and mask overlap in columns 50 to 99 and rows 25 to 49, so (99, 49) is the last
        // red corner.
        Assert.Equal(Red, ui.Pixel(60, 30));
        Assert.Equal(Red, ui.Pixel(99, 49));
        Assert.Equal(Background, ui.Pixel(100, 30));
        Assert.Equal(Background, ui.Pixel(60, 50));
    }

    [Fact]
    public void TexturesAreSampledAndHalfAlphaBlends()
    {
        using var ui = new UiScene();
        var texture = new Texture(2, 1);
        texture.SetPixel32(0, 0, new Color32(0, 255, 0, 255));
        texture.SetPixel32(1, 0, new Color32(0, 0, 255, 255));
        ui.Add<TextureImage>("picture", new Rect(0, 0, 100, 20)).Texture = texture;
        ui.Add<Image>("veil", new Rect(0, 50, 100, 20)).Color = new Color(1, 1, 1, 0.5f);
        ui.Step();

        // Two texels stretched over 100 pixels meet at column 50. Columns 5 and 95 lie far from
        // that border, so each shows one pure colour.
        Assert.Equal(new Color32(0, 255, 0, 255), ui.Pixel(5, 10));
        Assert.Equal(new Color32(0, 0, 255, 255), ui.Pixel(95, 10));
        Color32 blended = ui.Pixel(50, 60);
        // Half of 255 over black is 127.5; the range leaves room for rounding.
        Assert.InRange(blended.R, 126, 129);
        Assert.Equal(blended.R, blended.G);
    }

    [Fact]
    public void QuadsSharingAnEdgeBlendItsPixelsOnce()
    {
        using var ui = new UiScene();
        ui.Add<Image>("left", new Rect(0, 0, 50, 50)).Color = new Color(1, 1, 1, 0.5f);
        ui.Add<Image>("right", new Rect(50, 0, 50, 50)).Color = new Color(1, 1, 1, 0.5f);
        ui.Step();

        // The diagonal of each quad and the edge between them would show as brighter lines if blended twice.
        byte expected = ui.Pixel(10, 40).R;
        // Row 25 crosses the diagonal of both quads whichever way it runs, and both paths pass the
        // shared edge at column 50.
        for (int x = 0; x < 100; x++)
        {
            Assert.Equal(expected, ui.Pixel(x, x / 2).R);
            Assert.Equal(expected, ui.Pixel(x, 25).R);
        }
    }

    [Fact]
    public void TheScreenshotIsThePngOfTheLastFrame()
    {
        using var ui = new UiScene();
        ui.Add<Image>("red", new Rect(0, 0, 10, 10)).Color = new Color(1, 0, 0);
        ui.Step();
        string path = Path.Combine(ui.Harness.Root, "shots", "frame.png");

        Screenshot.WritePng(ui.Backend, path);

        Texture shot = Texture.FromBytes("shot", File.ReadAllBytes(path));
        // The scene is made without a size, so this also pins the default of 200 by 100.
        Assert.Equal((200, 100), (shot.Width, shot.Height));
        Assert.Equal(Red, shot.GetPixel32(5, 5));
        Assert.Equal(Background, shot.GetPixel32(15, 5));
        // The finished picture must not leave its temporary file beside it.
        Assert.False(File.Exists(path + VornEngine.IO.AtomicFile.TempSuffix));
    }
}
