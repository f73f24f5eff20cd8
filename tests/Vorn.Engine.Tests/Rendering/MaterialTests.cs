/*
 * Checks shader lookup, material properties and copies, and what materials do to drawn UI images.
 * Each test except the copying one starts a UiScene; its harness log is searched for messages, and
 * its Step has to run before batches or pixels are read.
 */
using VornEngine.Rendering;
using VornEngine.Tests.UI;
using VornEngine.UI;
using VornEngine.Values;

namespace VornEngine.Tests.Rendering;

public sealed class MaterialTests
{
    [Fact]
    public void AnUnknownShaderNameGivesTheDefaultShaderAndAWarningNamingIt()
    {
        using var ui = new UiScene();
        Assert.Same(Shader.RapidBlur, Shader.Find("TOLVE/RapidBlurEffect"));
        // Find falls back to the default shader with a warning, so its result does not tell
        // whether the name exists; TryFind does, by returning null.
        Assert.Same(Shader.Default, Shader.Find("Custom/Missing"));
        Assert.Contains(ui.Harness.Log, line => line.StartsWith("Warning:", StringComparison.Ordinal) && line.Contains("\"Custom/Missing\""));
        Assert.Null(Shader.TryFind("Custom/Missing"));
    }

    [Fact]
    public void AnUndeclaredPropertyChangesNothingAndIsLoggedOnce()
    {
        using var ui = new UiScene();
        var material = new Material(Shader.RapidBlur);
        material.SetFloat("_Spread", 3f);
        // The second set must add no log line, and neither may the reads below, as the lines are
        // counted after them.
        material.SetFloat("_Spread", 4f);
        material.SetColor("_Color", Color.Black);

        Assert.False(material.HasProperty("_Spread"));
        Assert.Equal(0f, material.GetFloat("_Spread"));
        Assert.Equal(Color.White, material.Color);
        Assert.Single(ui.Harness.Log, line => line.Contains("\"_Spread\""));
        Assert.Single(ui.Harness.Log, line => line.Contains("\"_Color\""));
    }

    [Fact]
    public void ACopyStartsWithTheSourcesValuesAndChangesApart()
    {
        var source = new Material(Shader.Grey) { Color = new Color(1, 0, 0, 1) };
        var copy = new Material(source);
        // Changing the copy after it was made shows that the two share no values: the source must
        // stay red.
        copy.Color = new Color(0, 1, 0, 1);

        Assert.Same(Shader.Grey, copy.Shader);
        Assert.Equal(new Color(1, 0, 0, 1), source.Color);
        Assert.Equal(new Color(0, 1, 0, 1), copy.Color);
    }

    [Fact]
    public void GraphicsWithDifferentMaterialsAreDrawnInSeparateBatches()
    {
        using var ui = new UiScene();
        var grey = new Material(Shader.Grey);
        ui.Add<Image>("a", new Rect(0, 0, 10, 10)).Material = grey;
        ui.Add<Image>("b", new Rect(20, 0, 10, 10)).Material = grey;
        ui.Step();
        // Both images use the same material instance, so one batch holds them; "c", which has no
        // material set, needs a second.
        Assert.Equal(1, ui.Canvas.BatchCount);

        ui.Add<Image>("c", new Rect(40, 0, 10, 10));
        ui.Step();
        Assert.Equal(2, ui.Canvas.BatchCount);
    }

    [Fact]
    public void AGreyMaterialOnAnImageDrawsItInGrey()
    {
        using var ui = new UiScene();
        Image image = ui.Add<Image>("a", new Rect(0, 0, 10, 10));
        image.Color = new Color(1, 0, 0, 1);
        image.Material = new Material(Shader.Grey);
        ui.Step();

        Color32 pixel = ui.Pixel(5, 5);
        // The shifted tuple compares R with G, G with B and B with R, so it holds only for a grey
        // pixel.
        Assert.Equal((pixel.R, pixel.G, pixel.B), (pixel.G, pixel.B, pixel.R));
        Assert.InRange(pixel.R, 74, 78);
    }
}
