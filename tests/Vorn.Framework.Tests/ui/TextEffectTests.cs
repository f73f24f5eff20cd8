/*
 * Checks the named text effects (shadow, outline, slant, gradient) through the components they
 * add, the mesh they change and the pixels they draw, and then the grey state of a whole button.
 * Label builds a text that fills its parent and adds the TextEffect last. Setting a type changes
 * the components at once, but meshes and pixels are read only after screen.Step. Rows count
 * upwards, so the top of a glyph has the larger y. The colour checks rely on Ink to find the glyph
 * and on AssertNear to allow for blending.
 */
using System.Numerics;
using VornEngine.Rendering;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.UI.Controls;
using VornEngine.Values;
using VornFramework.Tests.Infrastructure;

namespace VornFramework.Tests;

public sealed class TextEffectTests
{
    /// <summary>
    /// Sizes are shares of the font size held within limits. The shadow drop is 0.0625 * size
    /// between 1.8 and 3.6: size 20 would give 1.25 and gets 1.8, size 60 would give 3.75 and gets
    /// 3.6. The outline is 0.04 * size between 1 and 2, so 48 gives 1.92. The slant is 0.083 * size
    /// with no limit seen here, 6.64 at 80.
    /// </summary>
    [Theory]
    [InlineData(20, -1.8f, 1f, 1.66f)]
    [InlineData(30, -1.875f, 1.2f, 2.49f)]
    [InlineData(48, -3f, 1.92f, 3.984f)]
    [InlineData(60, -3.6f, 2f, 4.98f)]
    [InlineData(80, -3.6f, 2f, 6.64f)]
    public void PresetsGetTheirOffsetsAndSlantFromTheFontSize(int fontSize, float shadowY, float outline, float slope)
    {
        using var screen = new SmallScreen();
        TextEffect effect = Label(screen, fontSize, "Hi").effect;
        effect.SetShadowType("Black");
        effect.SetOutlineType("Red");
        effect.SetItalicType("Generic");

        // Looked up by exact type, because both a shadow and an outline are on the object and the
        // two must not be mixed up.
        Shadow shadow = Exactly<Shadow>(effect.GameObject);
        Assert.Equal(new Vector2(0, shadowY), shadow.EffectDistance);
        Assert.Equal(new Color32(0, 0, 0, 128), (Color32)shadow.EffectColor);
        Outline outlineEffect = Exactly<Outline>(effect.GameObject);
        Assert.Equal(new Vector2(outline, outline), outlineEffect.EffectDistance);
        Assert.Equal(new Color32(120, 14, 67, 255), (Color32)outlineEffect.EffectColor);
        Assert.Equal(slope, effect.GameObject.FindComponent<Italic>()!.slope, 4);
    }

    [Fact]
    public void PresetColoursAndTheGreyStateShowInThePixels()
    {
        // The label drawn here is a solid block character, so the middle column crosses one
        // unbroken run of bright pixels.
        using var screen = new SmallScreen(120, 120);
        (Text text, TextEffect effect) = Label(screen, 80, "\u2588");
        effect.SetGradientType("Golden");
        effect.SetShadowType("Red");
        screen.Step();

        (int x, int top, int bottom) = Ink(screen);
        // Two rows in from either edge avoids the blended border. Two rows below the glyph is
        // shadow only, since at font size 80 the shadow drops 3.6.
        AssertNear(new Color32(254, 154, 0, 255), screen.Pixel(x, top - 2));
        AssertNear(new Color32(253, 254, 172, 255), screen.Pixel(x, bottom + 2));
        AssertNear(new Color32(100, 8, 10, 255), screen.Pixel(x, bottom - 2));

        effect.SetGreyEffect(true);
        screen.Step();
        AssertNear(new Color32(255, 255, 255, 255), screen.Pixel(x, top - 2));
        AssertNear(new Color32(160, 160, 160, 255), screen.Pixel(x, bottom + 2));
        AssertNear(new Color32(35, 35, 35, 255), screen.Pixel(x, bottom - 2));
        // Grey replaces the colours but keeps the chosen type name, which is how switching it off
        // can bring Golden back.
        Assert.Equal("Golden", effect.gradientType);

        effect.SetGreyEffect(false);
        screen.Step();
        AssertNear(new Color32(254, 154, 0, 255), screen.Pixel(x, top - 2));
        Assert.NotNull(text);
    }

    [Fact]
    public void CustomColoursNeedTheCustomTypeAndAnUnknownNameClearsOnlyItsEffect()
    {
        using var screen = new SmallScreen();
        TextEffect effect = Label(screen, 24, "Hi").effect;
        effect.SetShadowType("Black");
        // With the preset "Black" in force the custom colour is refused: a message is logged and
        // the shadow keeps its colour.
        effect.SetCustomShadowColor(new Color(1, 0, 0));
        Assert.Contains(screen.Harness.Log, l => l.Contains("Shadow type must be custom:Black", StringComparison.Ordinal));
        Assert.Equal(new Color32(0, 0, 0, 128), (Color32)Exactly<Shadow>(effect.GameObject).EffectColor);

        effect.SetShadowType(TextEffect.Custom);
        effect.SetCustomShadowColor(new Color(1, 0, 0));
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)Exactly<Shadow>(effect.GameObject).EffectColor);
        effect.SetGradientType(TextEffect.Custom);
        effect.SetCustomGradientColor(new Color(0, 1, 0), new Color(0, 0, 1));
        Gradient gradient = effect.GameObject.FindComponent<Gradient>()!;
        // The first colour given ends up in To and the second in From.
        Assert.Equal((new Color(0, 1, 0), new Color(0, 0, 1), true), (gradient.To, gradient.From, gradient.PerGlyph));

        effect.SetOutlineType("Black");
        // Clearing takes effect without a frame step: the type reads null and the component is
        // gone, while the outline set just before stays.
        effect.SetShadowType(TextEffectSettings.None);
        Assert.Null(effect.shadowType);
        Assert.Null(Find<Shadow>(effect.GameObject));
        Assert.NotNull(Find<Outline>(effect.GameObject));
        // Names are matched by case, so "golden" is unknown. It removes the custom gradient
        // instead of leaving the old one in place.
        effect.SetGradientType("golden");
        Assert.Null(effect.gradientType);
        Assert.Null(effect.GameObject.FindComponent<Gradient>());
    }

    [Fact]
    public void WithoutATextNothingIsAppliedAndTheWarningSaysSo()
    {
        using var screen = new SmallScreen();
        var gameObject = new GameObject("bare");
        TextEffect effect = gameObject.AddComponent<TextEffect>();
        effect.SetShadowType("Black");

        // Adding the component and calling SetShadowType give two warnings between them, and the
        // call adds no Shadow.
        Assert.Equal(2, screen.Harness.Log.Count(l => l.Contains("The TextEffect component is not awake.", StringComparison.Ordinal)));
        Assert.Null(gameObject.FindComponent<Shadow>());
    }

    [Fact]
    public void TheSlantMovesEachGlyphsTopAndKeepsItsBottom()
    {
        using var screen = new SmallScreen(200, 100);
        (Text text, TextEffect effect) = Label(screen, 40, "Hl");
        screen.Step();
        // Copied now, because the later step rebuilds the mesh with the effects in it.
        Vertex[] plain = text.Mesh.Vertices.ToArray();
        effect.SetItalicType("Generic");
        effect.SetShadowType("Black");
        screen.Step();

        // The shadow's copy comes first; the glyphs follow it.
        int offset = plain.Length;
        // Each glyph has four vertices, so glyph 0 uses 0 to 3 and glyph 1 uses 4 to 7.
        for (int glyph = 0; glyph < 2; glyph++)
        {
            // The lowest y of this glyph alone, since each glyph slants about its own bottom edge.
            float bottom = Enumerable.Range(glyph * 4, 4).Min(i => plain[i].Position.Y);
            for (int i = glyph * 4; i < glyph * 4 + 4; i++)
            {
                float moved = text.Mesh.GetVertex(offset + i).Position.X - plain[i].Position.X;
                // Bottom vertices stay put and the others move right by 40 * 0.083 = 3.32.
                Assert.Equal(plain[i].Position.Y == bottom ? 0f : 40 * 0.083f, moved, 3);
                // The shadow is offset only in y, so equal x values show that its copy is slanted
                // as well.
                Assert.Equal(text.Mesh.GetVertex(offset + i).Position.X, text.Mesh.GetVertex(i).Position.X, 3);
            }
        }
    }

    [Fact]
    public void AGreyButtonGroupStopsClicksAndGreysItsGraphicsAndLabel()
    {
        using var screen = new SmallScreen(120, 60);
        Image backdrop = screen.AddImage("button", new Rect(0, 0, 120, 60), new Color(1, 0, 0));
        Button button = backdrop.GameObject.AddComponent<Button>();
        button.TargetGraphic = backdrop;
        // Without this the button could tint its backdrop when disabled, and the pixel checks
        // would no longer show the effect of the material alone.
        button.Transition = Selectable.TransitionType.None;
        Image icon = screen.AddImage("icon", new Rect(0, 0, 20, 20), new Color(0, 0, 1), backdrop.Transform);
        (Text label, TextEffect effect) = Label(screen, 20, "Go", backdrop.Transform);
        effect.SetGradientType("Red");
        ButtonGroup group = backdrop.GameObject.AddComponent<ButtonGroup>();
        group.text = label;
        group.icon = icon;

        // No grey material is set yet, so only part of the state can show: clicks stop and the
        // label's gradient turns grey, but the backdrop stays red.
        group.SetGreyStatus(true);
        screen.Step();
        Assert.False(button.Interactable);
        Assert.Null(backdrop.Material);
        Assert.Equal(new Color32(255, 0, 0, 255), screen.Pixel(100, 50));
        Assert.Equal((Color)new Color32(160, 160, 160, 255), label.FindComponent<Gradient>()!.From);

        // SetGreyMaterial is static and so not tied to this group; the checks without a material
        // have to come before it.
        ButtonGroup.SetGreyMaterial(new Material(Shader.Grey));
        // The group is already grey, yet the call must apply the new material and not return
        // early.
        group.SetGreyStatus(true);
        screen.Step();
        Color32 grey = screen.Pixel(100, 50);
        // Equal channels mean no colour is left. Pure red should land near 76, as a red weight of
        // 0.299 gives 255 * 0.299.
        Assert.Equal(grey.R, grey.G);
        Assert.Equal(grey.R, grey.B);
        Assert.InRange(grey.R, 70, 82);
        Color32 iconGrey = screen.Pixel(5, 5);
        // The pairs compare R with G and R with B in one go. The pixel at (5, 5) is in the 20 by
        // 20 icon, while (100, 50) is outside it.
        Assert.Equal((iconGrey.R, iconGrey.R), (iconGrey.G, iconGrey.B));

        group.SetGreyStatus(false);
        screen.Step();
        Assert.True(button.Interactable);
        Assert.Equal(new Color32(255, 0, 0, 255), screen.Pixel(100, 50));
        Assert.Equal(new Color32(0, 0, 255, 255), screen.Pixel(5, 5));
        // The label's own "Red" preset returns, so going grey did not lose the chosen type.
        Assert.Equal((Color)new Color32(255, 134, 134, 255), label.FindComponent<Gradient>()!.From);
    }

    [Fact]
    public void AGroupWithoutAButtonOnlySaysSo()
    {
        using var screen = new SmallScreen();
        ButtonGroup group = new GameObject("plain").AddComponent<ButtonGroup>();
        group.SetGreyStatus(true);

        Assert.Contains(screen.Harness.Log, l => l.Contains("The ButtonGroup component is not awake.", StringComparison.Ordinal));
    }

    /// <summary>
    /// Without a parent the label goes under the canvas. Anchors from zero to one with no size
    /// delta make it fill the parent, so centred text sits in the middle of the screen or button.
    /// </summary>
    private static (Text text, TextEffect effect) Label(SmallScreen screen, int fontSize, string value, Transform? parent = null)
    {
        var gameObject = new GameObject("label");
        RectTransform rect = gameObject.MakeRectTransform();
        rect.SetParent(parent ?? screen.Canvas.Transform, keepWorldPosition: false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        Text text = gameObject.AddComponent<Text>();
        text.Font = RichTextScene.DemoFont;
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Value = value;
        // The effect is added after the Text, because a TextEffect on an object without one only
        // logs warnings.
        return (text, gameObject.AddComponent<TextEffect>());
    }

    /// <summary>The middle column of the drawn glyph and its top and bottom rows of full brightness (not the shadow).</summary>
    private static (int X, int Top, int Bottom) Ink(SmallScreen screen)
    {
        // The middle of a 120 pixel wide screen; the loop below likewise assumes 120 rows.
        const int x = 60;
        int top = -1, bottom = -1;
        for (int y = 0; y < 120; y++)
        {
            Color32 p = screen.Pixel(x, y);
            // Both Golden end colours have a red near 254 and the shadow only about 100, so 200
            // separates glyph from shadow.
            if (p.R > 200)
            {
                // Set once, at the first bright row, while top moves on to the last one. If no row
                // is bright both stay -1, and the height check below fails.
                bottom = bottom < 0 ? y : bottom;
                top = y;
            }
        }
        Assert.True(top - bottom > 20, $"the glyph spans rows {bottom} to {top}");
        return (x, top, bottom);
    }

    private static void AssertNear(Color32 expected, Color32 actual)
    {
        // Bytes are subtracted as int, so a negative difference does not wrap round. Alpha is not
        // compared.
        bool near = Math.Abs(expected.R - actual.R) <= 14 && Math.Abs(expected.G - actual.G) <= 14 && Math.Abs(expected.B - actual.B) <= 14;
        Assert.True(near, $"expected about {expected}, found {actual}");
    }

    private static T Exactly<T>(GameObject gameObject) where T : Component => Find<T>(gameObject) ?? throw new InvalidOperationException($"no {typeof(T).Name}");

    /// <summary>
    /// Compares the exact type, so a component of a derived class is not returned for its base;
    /// gives null when there is none.
    /// </summary>
    private static T? Find<T>(GameObject gameObject) where T : Component =>
        gameObject.Components.FirstOrDefault(static c => c.GetType() == typeof(T)) as T;
}
