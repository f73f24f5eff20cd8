/*
 * Checks how CanvasScaler turns a screen size into a canvas scale. The theory calls the pure
 * ComputeScale with plain numbers, while the second test puts a scaler on a live root canvas and
 * reads the result back through the scale factor, the root's rectangle and a child's world
 * corners.
 */
using System.Numerics;
using VornEngine.UI;

namespace VornEngine.Tests.UI;

public class CanvasScalerTests
{
    /// <summary>
    /// With match 0 only the width ratio counts, with 1 only the height ratio. Between them the
    /// logarithms are blended: 1536/1080 = 1.4222 and 2048/1920 = 1.0667 give the square root of
    /// their product, 1.2317, at 0.5. A reference width of 0 has no usable ratio and must yield 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1080, 1920, 0.0f, 1.0f)]
    [InlineData(1080, 2340, 1080, 1920, 0.0f, 1.0f)]
    [InlineData(1080, 2340, 1080, 1920, 1.0f, 1.21875f)]
    [InlineData(2160, 1920, 1080, 1920, 0.0f, 2.0f)]
    [InlineData(2160, 1920, 1080, 1920, 1.0f, 1.0f)]
    // Twice as wide, half as tall: the logarithmic blend meets at 1 half-way.
    [InlineData(2160, 960, 1080, 1920, 0.5f, 1.0f)]
    [InlineData(1536, 2048, 1080, 1920, 0.5f, 1.2316f)]
    [InlineData(1080, 1920, 0, 1920, 0.5f, 1.0f)]
    public void TheScaleBlendsWidthAndHeightMatchLogarithmically(float screenWidth, float screenHeight, float referenceWidth,
        float referenceHeight, float match, float expected)
    {
        float scale = CanvasScaler.ComputeScale(new Vector2(screenWidth, screenHeight), new Vector2(referenceWidth, referenceHeight), match);
        Assert.Equal(expected, scale, 3);
    }

    [Fact]
    public void TheRootCanvasCoversTheScreenInReferenceUnits()
    {
        using var ui = new UiScene(1080, 2340);
        var scaler = ui.Canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchFactor = 1f;

        // Match 1 follows the height, 2340 / 1920 = 1.21875, so the root is 1920 units high and
        // about 886 wide.
        Assert.Equal(1.21875f, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(1920f, ui.Root.Rect.Height, 2);
        Assert.Equal(1080f / 1.21875f, ui.Root.Rect.Width, 2);

        // A full-screen child covers the screen's pixels after scaling.
        var child = ui.Add<Image>("full");
        child.RectTransform.AnchorMin = Vector2.Zero;
        child.RectTransform.AnchorMax = Vector2.One;
        child.RectTransform.SizeDelta = Vector2.Zero;
        Vector3[] corners = child.RectTransform.GetWorldCorners();
        Assert.Equal(0f, corners[0].X, 2);
        Assert.Equal(0f, corners[0].Y, 2);
        Assert.Equal(1080f, corners[2].X, 2);
        Assert.Equal(2340f, corners[2].Y, 2);

        scaler.Rule = CanvasScaler.ScaleRule.FixedFactor;
        scaler.ScaleFactor = 2f;
        // A fixed factor ignores the reference resolution: 2340 / 2 = 1170.
        Assert.Equal(1170f, ui.Root.Rect.Height, 2);
    }
}
