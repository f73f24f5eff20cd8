/*
 * Checks the mesh that Text builds: where characters stand, how tags, wrapping, alignment and
 * styles act, and what is measured. The central rule is that character i of the string owns
 * vertices i * 4 to i * 4 + 3, tags included, which lets IsEmpty and Box look up a character by
 * its index. Label creates a text in the demo font at size 20, Step then builds the mesh, and a
 * test that changes a property steps again before it reads vertices. Preferred sizes can be read
 * without a step.
 */
using System.Numerics;
using VornEngine.Content;
using VornEngine.Rendering;
using VornEngine.Tests.Content;
using VornEngine.UI;
using VornEngine.Values;

namespace VornEngine.Tests.UI;

public class TextTests
{
    [Theory]
    [InlineData("Hello")]
    [InlineData("<b>Hi</b> there")]
    [InlineData("<color=#ff0000>red</color><size=30>big</size><i>it</i>")]
    [InlineData("two\nlines and a wrapped tail that is longer than the box")]
    [InlineData("a<quad width=30 height=20 />b")]
    [InlineData("<notatag>x</b")]
    [InlineData("emoji 😀 pair")]
    [InlineData(" \t ")]
    public void EveryCharacterOfTheStringGetsFourVerticesTagsIncluded(string value)
    {
        using var ui = new UiScene(400, 200);
        Text text = Label(ui, value, new Rect(0, 0, 120, 100));
        ui.Step();

        // Length counts UTF-16 units, so the emoji takes two places: that string has 13 units and
        // needs 52 vertices and 78 indices.
        Assert.Equal(value.Length * 4, text.Mesh.VertexCount);
        Assert.Equal(value.Length * 6, text.Mesh.IndexCount);
        text.SupportRichText = false;
        ui.Step();
        // With rich text off the tags are drawn as plain characters, and the count stays the same
        // because they already had their vertices.
        Assert.Equal(value.Length * 4, text.Mesh.VertexCount);
    }

    [Fact]
    public void TagsAreEmptyQuadsAndAQuadTagsBoxSitsOnItsFirstCharacter()
    {
        using var ui = new UiScene(400, 200);
        // The letter a is at index 3, the quad tag fills 8 to 34, and b is the last character at
        // 35.
        const string value = "<b>a</b><quad width=30 height=20 />b";
        Text text = Label(ui, value, new Rect(0, 0, 300, 100));
        ui.Step();

        for (int i = 0; i < 3; i++)
        {
            Assert.True(IsEmpty(text, i), $"character {i} of the tag <b> draws nothing");
        }
        Assert.False(IsEmpty(text, 3));
        int quad = value.IndexOf("<quad", StringComparison.Ordinal);
        (Vector2 min, Vector2 max) = Box(text, quad);
        Assert.Equal(30f, max.X - min.X, 3);
        Assert.Equal(20f, max.Y - min.Y, 3);
        // The box has a size but no glyph, so its texture coordinates stay at zero.
        Assert.Equal(Vector2.Zero, text.Mesh.GetVertex(quad * 4).Uv);
        // The rest of the tag collapses to nothing; the loop stops before the final b.
        for (int i = quad + 1; i < value.Length - 1; i++)
        {
            Assert.True(IsEmpty(text, i));
        }
        (Vector2 bMin, _) = Box(text, value.Length - 1);
        Assert.True(bMin.X >= max.X - 0.01f, "the character after the box starts past it");
    }

    [Fact]
    public void LinesWrapAtBlanksAndAlignInTheRectangle()
    {
        using var ui = new UiScene(400, 200);
        Text text = Label(ui, "aaa bbb", new Rect(0, 0, 300, 100));
        ui.Step();
        (Vector2 aMin, _) = Box(text, 0);
        (Vector2 bMin, _) = Box(text, 4);
        // Index 0 is the first a and index 4 the first b. Their lower edges are compared, which
        // rest on the same baseline although b is taller.
        Assert.Equal(aMin.Y, bMin.Y, 2);

        // Half the width of both words is one word and half a blank. With 10 more, one word fits
        // and two do not.
        float oneWord = text.PreferredWidth / 2;
        text.RectTransform.SizeDelta = new Vector2(oneWord + 10, 100);
        ui.Step();
        (aMin, _) = Box(text, 0);
        (bMin, _) = Box(text, 4);
        Assert.True(bMin.Y < aMin.Y - 10, "the second word moved to a line below");
        Assert.Equal(aMin.X, bMin.X, 2);
        Assert.InRange(text.PreferredHeight, 2 * 20f, 2 * 24f);
        float single = aMin.Y - bMin.Y;
        float singleHeight = text.PreferredHeight;
        text.LineSpacing = 2;
        ui.Step();
        (aMin, _) = Box(text, 0);
        (bMin, _) = Box(text, 4);
        Assert.Equal(2 * single, aMin.Y - bMin.Y, 1);
        // Two lines have one gap between them, so doubling the spacing adds the line distance once
        // and not twice.
        Assert.Equal(singleHeight + single, text.PreferredHeight, 1);
        text.LineSpacing = 1;

        text.Alignment = TextAnchor.UpperRight;
        ui.Step();
        (_, Vector2 aMax) = Box(text, 2);
        // Index 2 is the last letter before the break. It reaches the right edge, so the blank
        // after it takes no room there.
        Assert.InRange(aMax.X, text.RectTransform.Rect.XMax - 3, text.RectTransform.Rect.XMax);
        text.Alignment = TextAnchor.LowerCenter;
        ui.Step();
        (_, Vector2 bMax) = Box(text, 6);
        Assert.InRange(bMax.Y, text.RectTransform.Rect.YMin, text.RectTransform.Rect.YMin + 25);
    }

    [Fact]
    public void SizeTagsAndStylesChangeGlyphsAndGlyphsAreRasterisedOncePerSize()
    {
        using var ui = new UiScene(400, 200);
        Text text = Label(ui, "<size=40>H</size>H", new Rect(0, 0, 300, 100));
        ui.Step();
        (Vector2 bigMin, Vector2 bigMax) = Box(text, 9);
        (Vector2 smallMin, Vector2 smallMax) = Box(text, text.Value.Length - 1);
        // Size 40 against 20 should be about double; 1.5 leaves room for rounding to pixels.
        Assert.True(bigMax.Y - bigMin.Y > (smallMax.Y - smallMin.Y) * 1.5f);

        text.Value = "stone notes";
        ui.Step();
        long rasterised = FontAtlas.GlyphsRasterized;
        // Uses the same letters as the text before, so all glyphs are already in the atlas and the
        // counter must stand still. Bold shapes are rasterised separately and raise it.
        text.Value = "onset tones";
        ui.Step();
        Assert.Equal(rasterised, FontAtlas.GlyphsRasterized);
        text.FontStyle = FontStyle.Bold;
        ui.Step();
        Assert.True(FontAtlas.GlyphsRasterized > rasterised);
    }

    [Fact]
    public void AFontThatCannotBeReadIsLoggedAndDrawsNothing()
    {
        using var ui = new UiScene(400, 200);
        Font broken = Font.FromBytes("broken", TestFonts.Sfnt(TestFonts.TrueType, (3, 1, "Broken")));
        Text text = Label(ui, "Hello", new Rect(0, 0, 300, 100));
        // Drawing nothing depends on Font.Fallback offering no readable font, so a test that sets
        // the fallback has to restore it.
        text.Font = broken;
        ui.Step(2);

        Assert.Equal(0, text.Mesh.VertexCount);
        // Two frames were stepped, but the failure is logged once only.
        Assert.Single(ui.Harness.Log, l => l.Contains("font \"broken\" cannot be read as a TrueType font"));
        Assert.Equal(0f, text.PreferredWidth);
    }

    [Fact]
    public void DrawnTextPutsInkInsideItsRectangle()
    {
        using var ui = new UiScene(200, 100);
        Text text = Label(ui, "Hi", new Rect(10, 10, 100, 60));
        text.FontSize = 40;
        ui.Step();

        int lit = 0, outside = 0;
        for (int y = 0; y < 100; y++)
        {
            for (int x = 0; x < 200; x++)
            {
                if (ui.Pixel(x, y).R > 128)
                {
                    lit++;
                    // The rectangle covers columns 10 to 109 and rows 10 to 69; a lit pixel beyond
                    // them counts as spilled.
                    outside += x is < 10 or >= 110 || y is < 10 or >= 70 ? 1 : 0;
                }
            }
        }
        Assert.True(lit > 100, $"only {lit} pixels are lit");
        Assert.Equal(0, outside);
    }

    [Fact]
    public void TheWidthOfOtherContentIsMeasuredWithTheTextsOwnSettings()
    {
        using var ui = new UiScene(400, 200);
        Text text = Label(ui, "Hello <b>there</b>", new Rect(0, 0, 300, 100));
        float own = text.PreferredWidth;

        // Content equal to the text's own must measure the same, tags included, since tags take no
        // width.
        Assert.Equal(own, text.GetPreferredWidth("Hello <b>there</b>"));
        Assert.True(text.GetPreferredWidth("Hello there, and more") > own);
        text.FontSize = 40;
        Assert.True(text.GetPreferredWidth("Hello <b>there</b>") > own * 1.5f);
        Assert.Equal(0f, text.GetPreferredWidth(""));
        // Measuring other content must leave the text's own value alone.
        Assert.Equal("Hello <b>there</b>", text.Value);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.UpperCenter)]
    [InlineData(TextAnchor.UpperRight)]
    public void EveryCharacterKnowsItsLineAndCutOffLinesHaveNone(TextAnchor alignment)
    {
        using var ui = new UiScene(400, 200);
        const string value = "one two three four five six seven eight nine ten";
        // At size 20 the narrow box forces wrapping, and a height of 50 is too low for all the
        // lines this needs.
        Text text = Label(ui, value, new Rect(0, 0, 90, 50));
        text.Alignment = alignment;
        ui.Step();

        Assert.Equal(0, text.LineOfCharacter(0));
        int previous = 0;
        int cut = -1;
        for (int i = 1; i < value.Length; i++)
        {
            int line = text.LineOfCharacter(i);
            if (line < 0)
            {
                cut = i;
                break;
            }
            // Lines rise one at a time and never fall back, in all three alignments.
            Assert.InRange(line - previous, 0, 1);
            if (line != previous)
            {
                // A new line starts right after a blank, so the blank itself belongs to the line
                // it ends.
                Assert.Equal(' ', value[i - 1]);
            }
            previous = line;
        }
        Assert.True(previous >= 1, "the text wraps");
        Assert.True(cut > 0, "lines below the rectangle are cut off");
        // Once one character is cut off, all later ones are too: they report -1, and their quads
        // are still present but empty.
        for (int i = cut; i < value.Length; i++)
        {
            Assert.Equal(-1, text.LineOfCharacter(i));
            Assert.True(IsEmpty(text, i));
        }
        // Indices just past either end give -1 and do not throw.
        Assert.Equal(-1, text.LineOfCharacter(value.Length));
        Assert.Equal(-1, text.LineOfCharacter(-1));
    }

    private static Text Label(UiScene ui, string value, Rect at)
    {
        Text text = ui.Add<Text>("label", at);
        text.Font = UiScene.DemoFont;
        text.FontSize = 20;
        text.Value = value;
        return text;
    }

    /// <summary>
    /// A character draws nothing when its four vertices share one position. They still exist, so
    /// this is not the same as a missing quad.
    /// </summary>
    private static bool IsEmpty(Text text, int character)
    {
        Vertex first = text.Mesh.GetVertex(character * 4);
        for (int k = 1; k < 4; k++)
        {
            if (text.Mesh.GetVertex(character * 4 + k).Position != first.Position)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Gives the bounds of a character's quad without relying on the order of its corners. Since y
    /// grows upwards, Min.Y is the lower edge.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Box(Text text, int character)
    {
        // Starting from the opposite extremes makes the first vertex replace both bounds.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int k = 0; k < 4; k++)
        {
            Vector2 p = text.Mesh.GetVertex(character * 4 + k).Position;
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min, max);
    }
}
