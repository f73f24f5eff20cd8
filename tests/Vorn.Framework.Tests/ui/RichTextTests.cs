/*
 * Checks how RichText turns markup into nodes, inline objects and a display text in which inline
 * images and texts become quad placeholders. Tests of the parser call RichText.ParseText directly;
 * the others put a RichText on a SmallScreen canvas, assign its text and read Nodes, DisplayText,
 * Value and GetGameObject. DisplayText and the objects are there right after the assignment, while
 * visibility, drawn pixels and mesh vertices are read only after the screen has stepped. Sprites
 * and templates come from the AssetHolder that RichTextScene.Add attaches, whose "coin" is 40
 * pixels wide.
 */
using System.Globalization;
using System.Numerics;
using VornEngine.Content;
using VornEngine.SceneGraph;
using VornEngine.Values;
using VornFramework.Tests.Infrastructure;

namespace VornFramework.Tests;

public sealed class RichTextTests
{
    /// <summary>
    /// German writes decimals with a comma, so a width formatted with the current culture would
    /// become 22,5 and no longer match the expected tag.
    /// </summary>
    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void AnInlineSpriteAtHalfScaleIsDrawnCentredOnItsBoxUnderAnyCulture(string culture)
    {
        // The current culture outlives this method on its thread, so it is put back in the finally
        // block even when an assertion fails.
        CultureInfo saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            using var screen = new SmallScreen(200, 100);
            RichText rich = RichTextScene.Add(screen.Canvas.Transform, new Rect(10, 10, 180, 60));
            rich.text = "ab<image id=coin asset=coin scale=0.5 margin=2.5 />cd";
            screen.Step(2);

            // The width is 40 pixels × 0.5 + margin 2.5 = 22.5. The height is the font size of 20,
            // not the sprite's height.
            Assert.Equal("ab<quad width=22.5 height=20 />cd", rich.DisplayText);
            Assert.Equal(rich.DisplayText, rich.Value);
            GameObject coin = rich.GetGameObject("coin")!;
            Assert.Equal("coin", coin.Name);
            Assert.Same(rich.Transform, coin.Transform.Parent);
            Assert.Equal(new Vector3(0.5f, 0.5f, 1), coin.Transform.LocalScale);
            Assert.True(coin.ActiveSelf);
            // The placeholder counts as one character: after "a" and "b" it has index 2, so its
            // box comes from vertices 8 to 11.
            Rect box = RichTextScene.Box(rich, 2);
            Assert.Equal(22.5f, box.Width, 3);
            Assert.Equal(20f, box.Height, 3);

            // The red square's pixels: 20 × 20, centred on the box (drawn at the text's offset of 10, 10).
            int xMin = int.MaxValue, yMin = int.MaxValue, xMax = int.MinValue, yMax = int.MinValue;
            // The extremes start inverted, so the first red pixel sets both ends. If none were
            // found the sizes below would come out wrong and fail.
            for (int y = 0; y < 100; y++)
            {
                for (int x = 0; x < 200; x++)
                {
                    Color32 p = screen.Pixel(x, y);
                    if (p.R > 200 && p.G < 60)
                    {
                        (xMin, yMin, xMax, yMax) = (Math.Min(xMin, x), Math.Min(yMin, y), Math.Max(xMax, x), Math.Max(yMax, y));
                    }
                }
            }
            Assert.Equal(20, xMax - xMin + 1);
            Assert.Equal(20, yMax - yMin + 1);
            // The box is in the text's local space and the text stands at (10, 10) on the canvas,
            // so the offset is added before comparing with screen pixels.
            Vector2 centre = box.Center + new Vector2(10, 10);
            // The square runs from the left edge of xMin to the right edge of xMax, hence the + 1.
            // Half a pixel of tolerance is needed because a 22.5 wide box can have its centre
            // between pixel positions.
            Assert.Equal(centre.X, (xMin + xMax + 1) / 2f, 0.51f);
            Assert.Equal(centre.Y, (yMin + yMax + 1) / 2f, 0.51f);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// The rows show what counts as a property. "size=8" in the inner text and "fontsize" or "myid"
    /// in the tag do not match size or id, quotes stay part of the value, and tabs or line breaks
    /// separate properties as spaces do. In the fourth row the value runs straight into "/&gt;"
    /// without a space, and no asset is read.
    /// </summary>
    [Theory]
    [InlineData("<text id=t >size=8 </text>", "t", 0, null)]
    [InlineData("<text id=t fontsize=9 asset=coin >x</text>", "t", 0, "coin")]
    [InlineData("<text id=t size=30 >x</text>", "t", 30, null)]
    [InlineData("<image id=coin asset=coin/>", "coin", 0, null)]
    [InlineData("<image myid=a id=b />", "b", 0, null)]
    [InlineData("<image id=\"q\" />", "\"q\"", 0, null)]
    [InlineData("<image  id=a\tasset=coin\n/>", "a", 0, "coin")]
    public void PropertiesComeFromTheOpeningTagAsWholeWords(string tag, string? id, int textSize, string? asset)
    {
        // The plain words on both sides must not become nodes, so exactly one node is left.
        RichTextNode node = Assert.Single(RichText.ParseText("x " + tag + " y"));

        Assert.Equal(id, node.id);
        Assert.Equal(textSize, node.textSize);
        Assert.Equal(asset, node.assetKey);
    }

    /// <summary>
    /// Text that is no number, NaN and negative values leave scale at 1 and margin at 0. "1,5" is
    /// refused rather than read as 15 or 1.5, while exponents (1e1 is 10) and a missing leading
    /// zero (.25) are accepted.
    /// </summary>
    [Theory]
    [InlineData("<image scale=abc margin=NaN id=a />", 1f, 0f)]
    [InlineData("<image scale=-2 margin=-3 id=a />", 1f, 0f)]
    [InlineData("<image scale=1,5 margin=1e1 id=a />", 1f, 10f)]
    [InlineData("<image scale=.25 margin=0.5 id=a />", 0.25f, 0.5f)]
    public void NumbersAreInvariantAndBadOrNegativeOnesKeepTheDefault(string tag, float scale, float margin)
    {
        RichTextNode node = Assert.Single(RichText.ParseText(tag));

        Assert.Equal(scale, node.scale);
        Assert.Equal(margin, node.margin);
    }

    [Fact]
    public void ALinksPropertiesIgnoreItsShownTextAndItReadsNoAsset()
    {
        // The inner text repeats id= and content= on purpose: only the opening tag is read for
        // properties, and the shown text keeps its trailing space.
        RichTextNode link = Assert.Single(RichText.ParseText("<link id=p content=card:7 >Ann id=x content=y </link>"));

        Assert.Equal(RichTextType.HyperLink, link.type);
        Assert.Equal("p", link.id);
        Assert.Equal("card:7", link.hyperLinkContent);
        Assert.Equal("Ann id=x content=y ", link.innerText);
        Assert.Null(link.assetKey);
    }

    /// <summary>
    /// An unclosed tag gives no node. An image nested in a link is skipped with a warning while the
    /// link remains. An unclosed link followed by a complete one gives a single node. An unknown
    /// asset still counts as a node, though its key finds nothing.
    /// </summary>
    [Theory]
    [InlineData("a <image id=a asset=coin scale=1 ", 0, "")]
    [InlineData("<link id=a >b <image id=b asset=coin /></link>", 1, "inside another tag")]
    [InlineData("<link id=a >never closed <link id=b >x</link>", 1, "")]
    [InlineData("<text <text <text >", 0, "")]
    [InlineData("<image id=gone asset=nothing scale=2 />", 1, "")]
    public void BadMarkupShowsAsWrittenOrIsSkippedWithAWarning(string value, int nodes, string warning)
    {
        using var screen = new SmallScreen(200, 100);
        RichText rich = RichTextScene.Add(screen.Canvas.Transform, new Rect(0, 0, 200, 100));
        rich.text = value;
        screen.Step(2);

        Assert.Equal(nodes, rich.Nodes.Count);
        Assert.DoesNotContain(screen.Harness.Log, l => l.StartsWith("Error", StringComparison.Ordinal));
        // An empty warning means that none is looked for, not that the log must be free of them.
        if (warning.Length > 0)
        {
            Assert.Contains(screen.Harness.Log, l => l.Contains(warning, StringComparison.Ordinal));
        }
        // Without nodes there is nothing to replace, so the shown value is the markup character
        // for character.
        if (nodes == 0)
        {
            Assert.Equal(value, rich.Value);
        }
    }

    [Fact]
    public void AnAtlasInTheHolderLendsItsSpritesUnderItsKeyAndTheirNames()
    {
        using var screen = new SmallScreen(200, 100);
        RichText rich = RichTextScene.Add(screen.Canvas.Transform, new Rect(0, 0, 200, 100));
        // The 32 × 16 texture holds two 16-pixel sprites side by side, registered under one holder
        // key.
        SpriteAtlas atlas = SpriteAtlas.FromBytes("Common", new Texture(32, 16).EncodeToPNG(),
        [
            new SpriteAtlasEntry("Smile", new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), Vector4.Zero),
            new SpriteAtlasEntry("Heart", new Rect(16, 0, 16, 16), new Vector2(0.5f, 0.5f), Vector4.Zero),
        ]);
        rich.FindComponent<AssetHolder>()!.Set("Common", atlas);
        // The part before the slash is the holder's key and the part after it a sprite name in
        // that atlas. "None" is in no entry, so the second image gets no object.
        rich.text = "<image id=h asset=Common/Heart scale=2 /> <image id=x asset=Common/None />";

        Assert.Same(atlas.GetSprite("Heart"), rich.GetGameObject("h")!.FindComponent<VornEngine.UI.Image>()!.Sprite);
        // The width is the sprite's 16 pixels × 2 with no margin; the height stays at the font
        // size of 20.
        Assert.StartsWith("<quad width=32 height=20 />", rich.DisplayText, StringComparison.Ordinal);
        Assert.Null(rich.GetGameObject("x"));
    }

    [Fact]
    public void AnUnknownAssetMakesNoObjectAndItsBoxTakesOnlyTheMargin()
    {
        using var screen = new SmallScreen(200, 100);
        RichText rich = RichTextScene.Add(screen.Canvas.Transform, new Rect(0, 0, 200, 100));
        rich.text = "<image id=gone asset=nothing margin=6 />";

        // The missing sprite adds no width, so only the margin of 6 is left, and the height is
        // still the font size.
        Assert.Equal("<quad width=6 height=20 />", rich.DisplayText);
        Assert.Null(rich.GetGameObject("gone"));
    }

    [Fact]
    public void HugeTextsAndTooManyElementsAreCappedWithAWarning()
    {
        using var screen = new SmallScreen(200, 100);
        RichText rich = RichTextScene.Add(screen.Canvas.Transform, new Rect(0, 0, 200, 100));
        // Five elements more than the limit: the surplus must be dropped with a warning, leaving
        // exactly MaxNodeCount nodes.
        rich.text = string.Concat(Enumerable.Repeat("<image id=c asset=coin />", RichText.MaxNodeCount + 5));
        Assert.Equal(RichText.MaxNodeCount, rich.Nodes.Count);
        Assert.Contains(screen.Harness.Log, l => l.Contains($"at most {RichText.MaxNodeCount} elements", StringComparison.Ordinal));

        // The repeated piece has 12 characters, so 100,000 / 12 + 1 = 8,334 copies make 100,008
        // characters, just past 100,000. Assigning it must also empty the nodes left from the
        // previous text.
        string huge = string.Concat(Enumerable.Repeat("<image id=c ", 100_000 / 12 + 1));
        rich.text = huge;
        screen.Step(2);
        Assert.Empty(rich.Nodes);
        Assert.Equal(huge, rich.Value);
        Assert.Contains(screen.Harness.Log, l => l.Contains("shown as plain text", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutAHolderTheWarningComesOnceAndBoxesKeepTheirMargin()
    {
        using var screen = new SmallScreen(200, 100);
        RichText rich = RichTextScene.Add(screen.Canvas.Transform, new Rect(0, 0, 200, 100), withHolder: false);
        rich.text = "<image id=a asset=coin margin=4 />";
        // The second text differs from the first, so it is processed anew and meets the missing
        // holder again; the log must still hold the warning once.
        rich.text = "<image id=b asset=coin margin=4 /> again";

        Assert.Equal("<quad width=4 height=20 /> again", rich.DisplayText);
        Assert.Single(screen.Harness.Log, l => l.Contains(RichTextMessages.MissingAssetHolder, StringComparison.Ordinal));
    }

    [Fact]
    public void AssigningTheSameTextAgainKeepsTheNodesAndClearingLeavesTheShownText()
    {
        using var screen = new SmallScreen(200, 100);
        RichText rich = RichTextScene.Add(screen.Canvas.Transform, new Rect(0, 0, 200, 100));
        const string value = "<image id=coin asset=coin scale=0.5 /> and <text id=t asset=label >hi</text>";
        rich.text = value;
        GameObject coin = rich.GetGameObject("coin")!;
        string display = rich.DisplayText;
        screen.Step(2);

        // Assigning an equal string must do no work: the same object and the same display string
        // instance are expected, which a rebuild would replace.
        rich.text = value;
        Assert.Same(coin, rich.GetGameObject("coin"));
        Assert.Same(display, rich.DisplayText);
        Assert.Equal(value, rich.GetOriginalText());

        // Clearing destroys the inline objects and empties the node list, but the text goes on
        // showing the display text with its placeholders.
        rich.ClearNodes();
        screen.Step();
        Assert.False(EngineObject.IsAlive(coin));
        Assert.Empty(rich.Nodes);
        Assert.Equal(display, rich.Value);
    }

    [Fact]
    public void AnInlineTextTakesTheRichTextsSizeWithoutOneOfItsOwn()
    {
        using var screen = new SmallScreen(200, 100);
        RichText rich = RichTextScene.Add(screen.Canvas.Transform, new Rect(0, 0, 200, 100), fontSize: 24);
        // The holder lends a template rather than a sprite here; a text element gets its own
        // object with a Text component, found by the element's id.
        GameObject template = GameObject.CreateTemplate("label");
        template.MakeRectTransform();
        VornEngine.UI.Text label = template.AddComponent<VornEngine.UI.Text>();
        label.Font = RichTextScene.DemoFont;
        rich.FindComponent<AssetHolder>()!.Set("label", template);
        rich.text = "<text id=a asset=label >plain</text> <text id=b asset=label size=12 >small</text>";

        VornEngine.UI.Text a = rich.GetGameObject("a")!.FindComponent<VornEngine.UI.Text>()!;
        VornEngine.UI.Text b = rich.GetGameObject("b")!.FindComponent<VornEngine.UI.Text>()!;
        // The first element gives no size and takes the rich text's 24, while the second keeps its
        // own 12.
        Assert.Equal(("plain", 24), (a.Value, a.FontSize));
        Assert.Equal(("small", 12), (b.Value, b.FontSize));
        // The placeholder is as wide as the inline text prefers, rounded up to a whole number, and
        // as high as the rich text's font size.
        Assert.StartsWith($"<quad width={MathF.Ceiling(a.PreferredWidth).ToString(CultureInfo.InvariantCulture)} height=24 />", rich.DisplayText, StringComparison.Ordinal);
    }

    [Fact]
    public void AnElementOnALineCutOffByTheRectangleStaysHidden()
    {
        using var screen = new SmallScreen(200, 100);
        RichText rich = RichTextScene.Add(screen.Canvas.Transform, new Rect(0, 0, 200, 30));
        // At font size 20 a height of 30 has room for the first line only, so the images on the
        // second and third lines must both stay hidden.
        rich.text = "first\n<image id=second asset=coin scale=0.25 />\n<image id=cut asset=coin scale=0.25 />";
        screen.Step(2);

        Assert.False(rich.GetGameObject("second")!.ActiveSelf);
        Assert.False(rich.GetGameObject("cut")!.ActiveSelf);
        // The first line is plain text and has no node, so index 1 is the image on the third line.
        RichTextNode cut = rich.Nodes[1];
        Assert.False(cut.visible);

        // A height of 100 fits the three lines. Visibility is settled while the screen steps, so
        // it is checked again only after stepping.
        rich.RectTransform.SizeDelta = new Vector2(200, 100);
        screen.Step(2);
        Assert.True(rich.GetGameObject("second")!.ActiveSelf);
        Assert.True(rich.GetGameObject("cut")!.ActiveSelf);
    }
}
