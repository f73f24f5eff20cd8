/*
 * Checks how hyperlinks inside a RichText react to taps and where their rectangles lie. Two tests
 * build an InputScene, register a Lua handler that records the id, inner text and content of a
 * tapped link, step the scene so the text is laid out, then tap at positions taken from
 * hyperLinkBoundRects. The third only lays a text out and compares the rectangles with the lines.
 * The rectangles are empty of meaning until the scene has stepped, so stepping comes before
 * reading them.
 */
using System.Numerics;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.Values;
using VornFramework.Tests.Input;

namespace VornFramework.Tests;

public sealed class RichTextLinkTests
{
    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.UpperRight)]
    public void ATapOnEachLineOfAWrappedLinkReachesTheHandlerWithItsTexts(TextAnchor alignment)
    {
        using var scene = new InputScene();
        RichText rich = RichTextScene.Add(scene.Root, new Rect(100, 1000, 420, 400), fontSize: 40);
        rich.Alignment = alignment;
        rich.text = "Hi <link id=ann content=card:7 >Annabel Marie Smithson</link> and <link id=bo content=card:9 >Bo</link>!";
        scene.Global("rich", rich);
        scene.DefineRecorder();
        scene.Run("rich:RegHyperLinkHandler(function(id, inner, content) record(id, inner, content) end)");
        scene.Step(2);

        RichTextNode ann = rich.Nodes[0];
        Assert.True(ann.hyperLinkBoundRects.Count >= 2, $"the link spans {ann.hyperLinkBoundRects.Count} line(s)");
        foreach (Rect line in ann.hyperLinkBoundRects)
        {
            // The rectangles are in the text's own space, whose origin is its lower-left corner,
            // so its position of (100, 1000) is added to get the tap point.
            scene.Tap(line.Center + new Vector2(100, 1000));
        }
        scene.Tap(Assert.Single(rich.Nodes[1].hyperLinkBoundRects).Center + new Vector2(100, 1000));
        // The text covers x 100 to 520 and y 1000 to 1400, so this tap lands inside its
        // lower-right corner but on no link, and must record nothing.
        scene.Tap(new Vector2(510, 1010));

        // One record per tapped line, with the full inner text even when only part of it stands on
        // that line.
        string[] expected = [.. Enumerable.Repeat("ann Annabel Marie Smithson card:7", ann.hyperLinkBoundRects.Count), "bo Bo card:9"];
        Assert.Equal(string.Join('|', expected), scene.Recorded);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void ALinkInARowThatListensForPressesStillHearsItsTap()
    {
        using var scene = new InputScene();
        GameObject row = scene.AddImage("row", new Rect(0, 1000, 800, 80));
        RichText rich = RichTextScene.Add(row.Transform, new Rect(0, 0, 800, 80), fontSize: 40);
        int rowPresses = 0, labelPresses = 0;
        EventTriggerListener.Get(row).onPointerDown = _ => rowPresses++;
        EventTriggerListener.Get(rich.GameObject).onPointerDown = _ => labelPresses++;
        rich.text = "#1 <link id=ann content=card >Ann</link>: hello";
        scene.Global("rich", rich);
        scene.DefineRecorder();
        scene.Run("rich:RegHyperLinkHandler(function(id, inner, content) record(id, inner, content) end)");
        scene.Step(2);

        scene.Tap(Assert.Single(rich.Nodes[0].hyperLinkBoundRects).Center + new Vector2(0, 1000));

        Assert.Equal("ann Ann card", scene.Recorded);
        // The label's own listener takes the press, so the row behind it counts none, and the link
        // handler still fires.
        Assert.Equal((0, 1), (rowPresses, labelPresses));
    }

    [Fact]
    public void TheRectanglesOfAWrappedLinkFollowItsLinesWhenTheTextIsCentred()
    {
        using var scene = new InputScene();
        RichText rich = RichTextScene.Add(scene.Root, new Rect(0, 0, 300, 400), fontSize: 40);
        rich.Alignment = TextAnchor.UpperCenter;
        rich.text = "<link id=a >aaaa bb cccccc</link>";
        scene.Step(2);

        List<Rect> rects = rich.Nodes[0].hyperLinkBoundRects;
        // The link is the whole text, so the line index of the last character plus one is the
        // number of lines, and there must be one rectangle for each.
        Assert.Equal(rich.LineOfCharacter(rich.Value.Length - 1) + 1, rects.Count);
        for (int i = 1; i < rects.Count; i++)
        {
            // Y grows upwards. Comparing with the middle of the previous rectangle lets neighbours
            // overlap by up to half a line.
            Assert.True(rects[i].YMax <= rects[i - 1].Center.Y, "each rectangle lies below the one before");
        }
    }
}
