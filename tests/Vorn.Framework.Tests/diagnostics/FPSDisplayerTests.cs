/*
 * Feeds the frame-rate display fixed frame times and checks the text it derives from its smoothed
 * frame time. Each frame moves the average a tenth of the way to the newest time, so after the
 * 600-frame runs practically nothing of the starting value is left.
 */
using VornEngine.App;
using VornEngine.Content;
using VornEngine.SceneGraph;

namespace VornFramework.Tests;

public class FPSDisplayerTests
{
    [Fact]
    public void ALongRunOfSixtiethsShowsSixtyFps()
    {
        using var h = new EngineHarness();
        var display = new GameObject("fps").AddComponent<FPSDisplayer>();
        Assert.Same(display.GameObject, FPSDisplayer.Current);
        h.Step(600, 1f / 60);
        // 1/60 s is 16.67 ms, which is cut to 16, not rounded to 17.
        Assert.Equal("60 fps (16 ms)", display.Label);
    }

    [Fact]
    public void TheFiguresGoIntoItsLabel()
    {
        using var h = new EngineHarness();
        var canvas = new GameObject("Canvas").AddComponent<VornEngine.UI.Canvas>();
        var label = new GameObject("label").AddComponent<VornEngine.UI.Text>();
        label.Transform.SetParent(canvas.Transform, keepWorldPosition: false);
        var display = new GameObject("fps").AddComponent<FPSDisplayer>();
        display.text = label;
        h.Step(600, 1f / 30);
        Assert.Equal("30 fps (33 ms)", label.Value);
    }

    [Fact]
    public void TheFiguresAreSmoothedTowardTheNewestFrames()
    {
        using var h = new EngineHarness();
        var display = new GameObject("fps").AddComponent<FPSDisplayer>();
        h.Step(600, 1f / 60);
        h.Step(1, 0.1234f);
        // One slow frame moves the average a tenth of the way: 0.01667 + (0.1234 - 0.01667) × 0.1 = 0.02734 s.
        Assert.Equal("36 fps (27 ms)", display.Label);
    }

    [Fact]
    public void AGameSlowedToAStopStillShowsItsRealFrameRate()
    {
        using var h = new EngineHarness();
        var display = new GameObject("fps").AddComponent<FPSDisplayer>();
        // With a time scale of zero, scaled frame times would all be zero, so the label can be
        // right only if the display measures unscaled time.
        GameTime.TimeScale = 0;
        h.Step(600, 1f / 30);
        Assert.Equal("30 fps (33 ms)", display.Label);
    }

    /// <summary>
    /// Zero must give 0 fps instead of a division by zero. For 0.0166 the figures are 60.2 and
    /// 16.6, so rounding would show 17 ms and fail.
    /// </summary>
    [Theory]
    [InlineData(0f, "0 fps (0 ms)")]
    [InlineData(0.0166f, "60 fps (16 ms)")]
    [InlineData(0.5f, "2 fps (500 ms)")]
    public void TheLabelTruncatesBothFigures(float deltaTime, string label) => Assert.Equal(label, FPSDisplayer.FormatLabel(deltaTime));

    [Fact]
    public void TheTemplateShownToCheatingUsersHoldsTheDisplay()
    {
        using var h = new EngineHarness();
        GameObject template = BuiltinResources.LoadTemplate(VornLaunchManager.FpsTemplateName)!;
        Assert.NotNull(template.FindComponent<FPSDisplayer>());
    }
}
