/*
 * Checks ScreenshotProcessor: capturing part of the screen without certain objects, then scaling
 * the capture and laying a banner over it. A capture is only requested by CaptureScreenshot and
 * arrives through its callback when the screen steps, so tests step before they use the result.
 * The processor keeps the last capture, and ScaleTexture, ComposeTexture and the combined forms
 * work on it, which is why most tests call CaptureWith first. The combined work comes in an
 * immediate, a coroutine and a thread form, and the tests compare their pixels.
 */
using System.Numerics;
using VornEngine.Content;
using VornEngine.SceneGraph;
using VornEngine.Values;
using VornFramework.Tests.Infrastructure;

namespace VornFramework.Tests;

public sealed class ScreenshotProcessorTests
{
    private static readonly Color32 Blue = new(0, 0, 255, 255);

    [Fact]
    public void TheCaptureLacksTheHiddenObjectsAndTheyAreBackWhenItCompletes()
    {
        using var screen = new SmallScreen();
        screen.AddImage("backdrop", new Rect(0, 0, 40, 20), new Color(0, 0, 1));
        GameObject secret = screen.AddImage("secret", new Rect(0, 0, 10, 10), new Color(1, 0, 0)).GameObject;
        GameObject gone = screen.AddImage("gone", new Rect(20, 0, 10, 10), new Color(0, 1, 0)).GameObject;
        screen.Step();
        Vector3 placed = secret.Transform.Position;
        // The list of objects to hide then holds a live object, a destroyed one and a null; the
        // last two must be passed over without stopping the capture.
        EngineObject.DestroyNow(gone);

        var processor = new ScreenshotProcessor();
        Texture? captured = null;
        // Read inside the callback, to show that the hidden object is back in its place by the
        // time the caller is told, not some steps later.
        Vector3? positionAtCompletion = null;
        processor.CaptureScreenshot(new Rect(0, 0, 40, 20), [secret, gone, null], texture =>
        {
            captured = texture;
            positionAtCompletion = secret.Transform.Position;
        });
        screen.Step();

        Assert.NotNull(captured);
        Assert.Equal((40, 20), (captured.Width, captured.Height));
        // This pixel lies inside the red square, so blue proves that the square was missing and
        // the backdrop behind it was captured.
        Assert.Equal(Blue, captured.GetPixel32(5, 5));
        Assert.Equal(placed, positionAtCompletion);
        // The capture was drawn without the square, so another step is needed before the screen
        // shows it again.
        screen.Step();
        Assert.Equal(new Color32(255, 0, 0, 255), screen.Pixel(5, 5));
    }

    /// <summary>
    /// The screen is 40 × 20. The first rectangle spans -10 to 20 by -10 to 10, which leaves 20 ×
    /// 10. The second starts at (30, 15) and is cut at the screen's edges, leaving 10 × 5.
    /// </summary>
    [Theory]
    [InlineData(-10f, -10f, 30f, 20f, 20, 10)]
    [InlineData(30f, 15f, 100f, 100f, 10, 5)]
    public void TheRectangleIsClippedToTheScreen(float x, float y, float width, float height, int capturedWidth, int capturedHeight)
    {
        using var screen = new SmallScreen();
        Texture? captured = Capture(screen, new Rect(x, y, width, height));
        Assert.Equal((capturedWidth, capturedHeight), (captured!.Width, captured.Height));
    }

    [Fact]
    public void ARectangleOutsideTheScreenCapturesNothingAndOperationsThenGiveNothing()
    {
        using var screen = new SmallScreen();
        var processor = new ScreenshotProcessor();
        bool called = false;
        // The flag becomes true only if the callback runs and is given null, so a callback that
        // never comes fails the test too.
        processor.CaptureScreenshot(new Rect(50, 50, 0, 0), null, texture => called = texture is null);
        screen.Step(2);

        Assert.True(called);
        Assert.Null(processor.ScaleTexture(new Vector2(10, 10)));
        Assert.Null(processor.ComposeTexture(new Texture(1, 1), Vector2.Zero));
        Assert.DoesNotContain(screen.Harness.Log, line => line.StartsWith("Error:", StringComparison.Ordinal));
    }

    /// <summary>
    /// Zero, negative, too large and NaN. NaN is listed because its comparisons are false, so a
    /// check written as "below the minimum or above the maximum" would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(-5f, 10f)]
    [InlineData(20000f, 10f)]
    [InlineData(float.NaN, 10f)]
    public void TargetSizesOutsideTheTextureLimitsAreRefusedWithAnError(float width, float height)
    {
        using var screen = new SmallScreen();
        var processor = new ScreenshotProcessor();
        // Without a capture ScaleTexture returns null anyway, so one is taken first to make the
        // size the only reason for refusal.
        CaptureWith(screen, processor, new Rect(0, 0, 40, 20));

        Assert.Null(processor.ScaleTexture(new Vector2(width, height)));
        Assert.Contains(screen.Harness.Log, line => line.Contains("cannot scale a screenshot"));
    }

    // The banner's alpha decides how much of it shows; beyond the banner the capture stays.
    [Theory]
    [InlineData(0, 0, 0, 255)]
    [InlineData(128, 128, 0, 127)]
    [InlineData(255, 255, 0, 0)]
    public void EveryFormBlendsTheBannerOverTheCaptureByItsAlpha(byte alpha, byte red, byte green, byte blue)
    {
        using var screen = new SmallScreen();
        screen.AddImage("backdrop", new Rect(0, 0, 40, 20), new Color(0, 0, 1));
        var processor = new ScreenshotProcessor();
        CaptureWith(screen, processor, new Rect(0, 0, 40, 20));
        Texture banner = Banner(4, 3, new Color32(255, 0, 0, alpha));
        // At alpha 128 the red is 255 × 128 / 255 = 128 and the blue left over is 127. The result
        // stays opaque whatever the banner's alpha.
        var expected = new Color32(red, green, blue, 255);

        Texture composed = processor.ComposeTexture(banner, new Vector2(2, 3))!;
        // The target size equals the capture's size, so scaling moves no pixel and the three
        // results can be checked at the same positions.
        Texture scaled = processor.ComposeAndScaleTexture(banner, new Vector2(2, 3), new Vector2(40, 20))!;
        Texture? routine = null;
        processor.ComposeAndScaleTextureWithCoroutine(banner, new Vector2(2, 3), new Vector2(40, 20), texture => routine = texture);
        screen.Step(4);

        foreach (Texture result in new[] { composed, scaled, routine! })
        {
            // The 4 × 3 banner placed at (2, 3) covers x 2 to 5 and y 3 to 5. The first two points
            // are its opposite corners, and the next two lie one pixel beyond its right and upper
            // edges.
            Assert.Equal(expected, result.GetPixel32(2, 3));
            Assert.Equal(expected, result.GetPixel32(5, 5));
            Assert.Equal(Blue, result.GetPixel32(6, 3));
            Assert.Equal(Blue, result.GetPixel32(2, 6));
            Assert.Equal(Blue, result.GetPixel32(30, 15));
        }
    }

    [Fact]
    public void ABannerReachingPastThePictureIsClippedToIt()
    {
        using var screen = new SmallScreen();
        screen.AddImage("backdrop", new Rect(0, 0, 40, 20), new Color(0, 0, 1));
        var processor = new ScreenshotProcessor();
        CaptureWith(screen, processor, new Rect(0, 0, 40, 20));
        Texture banner = Banner(50, 30, new Color32(255, 0, 0, 255));

        // The banner starts left of the picture and runs past its top, so it covers rows 15 to 19:
        // row 19 is red and row 14 still blue.
        Texture composed = processor.ComposeTexture(banner, new Vector2(-5, 15))!;
        Assert.Equal(new Color32(255, 0, 0, 255), composed.GetPixel32(0, 19));
        Assert.Equal(Blue, composed.GetPixel32(0, 14));
        // Here it starts at column 35 and below the picture, so column 39 is red at the bottom row
        // and column 34 is not.
        Texture scaled = processor.ComposeAndScaleTexture(banner, new Vector2(35, -20), new Vector2(40, 20))!;
        Assert.Equal(new Color32(255, 0, 0, 255), scaled.GetPixel32(39, 0));
        Assert.Equal(Blue, scaled.GetPixel32(34, 0));
    }

    [Fact]
    public void TheThreadFormGivesTheRoutineFormsBytesAndTheRoutineEndsOnItsSeventhStep()
    {
        using var screen = new SmallScreen();
        screen.AddImage("left", new Rect(0, 0, 20, 20), new Color(1, 0.5f, 0));
        screen.AddImage("corner", new Rect(30, 10, 10, 10), new Color(0, 1, 0.25f));
        var processor = new ScreenshotProcessor();
        CaptureWith(screen, processor, new Rect(0, 0, 40, 20));
        var banner = new Texture(7, 5);
        // The 35 pixels each get a different colour and alpha, from fully clear to 238, so a
        // difference in blending or rounding between the two forms would show.
        for (int i = 0; i < 35; i++)
        {
            banner.SetPixel32(i % 7, i / 7, new Color32((byte)(i * 7), 200, (byte)(255 - i * 5), (byte)(i * 7)));
        }
        // 40 × 20 shrinks to 33 across and grows to 200 upwards, so neither axis scales by the
        // same factor and the width does not divide evenly.
        var size = new Vector2(33, 200);

        Texture? routine = null;
        processor.ComposeAndScaleTextureWithCoroutine(banner, new Vector2(3, 150), size, texture => routine = texture);
        // Five steps after the call the routine must still be at work, and the sixth must deliver
        // the texture.
        screen.Step(5);
        Assert.Null(routine);
        screen.Step();
        Assert.NotNull(routine);

        Texture? threaded = null;
        processor.DealScreenshotInThread(banner, new Vector2(3, 150), size, texture => threaded = texture);
        // The worker thread runs in real time, so the screen is stepped with short sleeps until
        // the callback has come, not for a fixed number of steps.
        screen.Harness.StepUntil(() => threaded is not null, sleepMs: 1);
        Assert.Equal(routine.GetRawData().ToArray(), threaded!.GetRawData().ToArray());
        // This corner lies outside the banner and shows the left image alone, whose green of 0.5
        // becomes 128 as a byte.
        Assert.Equal(new Color32(255, 128, 0, 255), routine.GetPixel32(0, 0));
    }

    private static Texture Banner(int width, int height, Color32 colour)
    {
        var banner = new Texture(width, height);
        banner.SetPixels32(Enumerable.Repeat(colour, width * height).ToArray());
        return banner;
    }

    private static Texture? Capture(SmallScreen screen, Rect rect) => CaptureWith(screen, new ScreenshotProcessor(), rect);

    /// <summary>
    /// Requests a capture with nothing hidden and steps once, which is enough for the callback. The
    /// processor keeps the capture for the operations that follow, so callers may ignore the
    /// returned texture.
    /// </summary>
    private static Texture? CaptureWith(SmallScreen screen, ScreenshotProcessor processor, Rect rect)
    {
        Texture? captured = null;
        processor.CaptureScreenshot(rect, null, texture => captured = texture);
        screen.Step();
        return captured;
    }
}
