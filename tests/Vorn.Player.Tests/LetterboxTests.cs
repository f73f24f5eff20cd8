/*
 * Checks the Letterbox arithmetic with worked numbers: fitting a device screen into a window,
 * mapping window points back to device points, and choosing the first window size.
 */
using System.Numerics;

namespace VornPlayer.Tests;

public class LetterboxTests
{
    [Theory]
    // A phone in a window of its own shape fills it; in a wide window it gets bars left and right;
    // in a tall one, above and below.
    [InlineData(1080, 2340, 369, 800, 0, 0, 369, 800)]
    [InlineData(1080, 2340, 1000, 780, 320, 0, 360, 780)]
    [InlineData(1280, 720, 640, 720, 0, 180, 640, 360)]
    public void TheScreenIsScaledToFitAndCentred(int screenW, int screenH, int windowW, int windowH, float x, float y, float w, float h)
    {
        // The smaller of the two ratios sets the scale. For 1080x2340 in 1000x780 it is 780/2340 =
        // 1/3, so the box is 360 wide and starts at (1000 - 360) / 2 = 320.
        Letterbox box = Letterbox.Fit(screenW, screenH, windowW, windowH);
        // Half a pixel is tolerated because 369x800 is not exactly the phone's shape: 369/1080
        // gives a height of about 799.5.
        Assert.Equal(x, box.X, 0.5f);
        Assert.Equal(y, box.Y, 0.5f);
        Assert.Equal(w, box.Width, 0.5f);
        Assert.Equal(h, box.Height, 0.5f);
    }

    [Fact]
    public void WindowPointsBecomeDevicePointsWithYFromTheBottom()
    {
        Letterbox box = Letterbox.Fit(1080, 2340, 1000, 780);
        // Window y grows downwards, so the top edge maps to 2340. The centre maps to (500 - 320) *
        // 3 = 540 and 2340 - 390 * 3 = 1170.
        Assert.Equal(new Vector2(0, 2340), box.ToDevice(new Vector2(box.X, 0), 2340));
        Vector2 centre = box.ToDevice(new Vector2(500, 390), 2340);
        Assert.Equal(540, centre.X, 0.01f);
        Assert.Equal(1170, centre.Y, 0.01f);
    }

    /// <summary>
    /// The limit is 1000x800. The wide screen is bound by its width, the tall ones by their height,
    /// and 320x480 already fits and is not enlarged.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 369, 800)]
    [InlineData(1536, 2048, 600, 800)]
    [InlineData(1280, 720, 1000, 562)]
    [InlineData(320, 480, 320, 480)]
    public void TheFirstWindowFitsADesktopAndKeepsTheDeviceShape(int screenW, int screenH, int windowW, int windowH) =>
        Assert.Equal((windowW, windowH), Letterbox.WindowSizeFor(screenW, screenH, 1000, 800));

    [Fact]
    public void AMinimisedWindowKeepsTheMappingDefined()
    {
        // An empty window would give a scale of 0, and mapping a point back would then divide by
        // it.
        Letterbox box = Letterbox.Fit(1080, 2340, 0, 0);
        Assert.True(box.Scale > 0);
        Assert.False(float.IsNaN(box.ToDevice(Vector2.Zero, 2340).X));
    }
}
