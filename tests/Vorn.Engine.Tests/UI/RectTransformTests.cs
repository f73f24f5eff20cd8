/*
 * Checks how a RectTransform derives its rectangle and local position from anchors, pivot,
 * anchored position and size delta, and when it reports a change. Rect is measured from the
 * object's own pivot, while LocalPosition places that pivot in relation to the parent's. The tests
 * build objects inside an EngineHarness, mostly under a parent of 200 by 100, and compare with
 * numbers worked out by hand. Further tests cover templates, clones and turning a plain transform
 * into a RectTransform. RectRecorder counts the change callbacks.
 */
using System.Numerics;
using VornEngine.Content;
using VornEngine.SceneGraph;
using VornEngine.Tests.Infrastructure;
using VornEngine.Values;

namespace VornEngine.Tests.UI;

public class RectTransformTests
{
    /// <summary>A parent of 200 × 100 with its pivot in the middle: its rectangle runs from (-100, -50) to (100, 50).</summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> Placements => new()
    {
        // name, anchor min, anchor max, pivot, anchored position, size delta → rect, local position
        { "centred", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(40, 20), new(-20, -10, 40, 20), Vector2.Zero },
        { "centred and moved", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, -5), new(40, 20), new(-20, -10, 40, 20), new(10, -5) },
        { "lower-left corner, pivot there", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(5, 5), new(40, 20), new(0, 0, 40, 20), new(-95, -45) },
        { "upper-right corner, pivot there", Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new(40, 20), new(-40, -20, 40, 20), new(100, 50) },
        { "stretched over the parent", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new(-100, -50, 200, 100), Vector2.Zero },
        { "stretched with a 10 margin", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), new(-90, -40, 180, 80), Vector2.Zero },
        { "stretched across the top", new(0, 1), Vector2.One, new(0.5f, 1), Vector2.Zero, new(0, 30), new(-100, -30, 200, 30), new(0, 50) },
        { "left half", Vector2.Zero, new(0.5f, 1), new(0, 0), Vector2.Zero, Vector2.Zero, new(0, 0, 100, 100), new(-100, -50) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void TheRectangleAndPlaceFollowFromAnchorsPivotAndOffsets(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchoredPosition, Vector2 sizeDelta, Rect expectedRect, Vector2 expectedPosition)
    {
        using var h = new EngineHarness();
        RectTransform parent = new GameObject("parent").MakeRectTransform();
        parent.SizeDelta = new Vector2(200, 100);
        RectTransform child = new GameObject(name).MakeRectTransform();
        // Without keeping the world position, the child is placed purely by its anchors and
        // offsets.
        child.SetParent(parent, keepWorldPosition: false);

        child.AnchorMin = anchorMin;
        child.AnchorMax = anchorMax;
        child.Pivot = pivot;
        child.AnchoredPosition = anchoredPosition;
        child.SizeDelta = sizeDelta;

        // The size is the anchored share of the parent plus the size delta. With the 10 margin
        // that is 200 - 20 by 100 - 20, and a centred pivot puts the lower-left corner at (-90,
        // -40).
        Assert.Equal(expectedRect, child.Rect);
        // The position is the anchor point plus the anchored position. For the lower-left corner
        // that is (-100, -50) + (5, 5) = (-95, -45).
        Assert.Equal(expectedPosition, new Vector2(child.LocalPosition.X, child.LocalPosition.Y));
        // Offsets are the corners' distances from their anchors; writing them back changes nothing.
        Vector2 offsetMin = child.OffsetMin, offsetMax = child.OffsetMax;
        // Both offsets were read before either is written, so the second write does not depend on
        // what the first one did.
        child.OffsetMin = offsetMin;
        child.OffsetMax = offsetMax;
        Assert.Equal(expectedRect, child.Rect);
    }

    [Fact]
    public void OffsetsMoveSingleEdgesAndTheParentsSizeReachesStretchedChildren()
    {
        using var h = new EngineHarness();
        RectTransform parent = new GameObject("parent").MakeRectTransform();
        parent.SizeDelta = new Vector2(200, 100);
        RectTransform child = new GameObject("child").MakeRectTransform();
        child.SetParent(parent, keepWorldPosition: false);
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.SizeDelta = Vector2.Zero;
        // Added after the setup above, so the count covers only the changes that follow.
        var recorder = child.GameObject.AddComponent<RectRecorder>();

        // Moves the left edge by 10 and the bottom edge by 20 while the other two stay: 200 by 100
        // becomes 190 by 80.
        child.OffsetMin = new Vector2(10, 20);
        // Adding the local position turns the pivot-based rectangle into the parent's space, where
        // the corner moves from (-100, -50) to (-90, -30).
        Assert.Equal(new Rect(-90, -30, 190, 80), new Rect(child.Rect.X + child.LocalPosition.X, child.Rect.Y + child.LocalPosition.Y, child.Rect.Width, child.Rect.Height));
        child.OffsetMax = new Vector2(-10, 0);
        Assert.Equal(new Vector2(180, 80), child.Rect.Size);
        Assert.Equal(2, recorder.Calls);

        parent.SizeDelta = new Vector2(300, 100);
        Assert.Equal(new Vector2(280, 80), child.Rect.Size);
        // The child was not touched, yet its stretched width follows the parent to 300 - 20 = 280,
        // and that counts as a third change.
        Assert.Equal(3, recorder.Calls);
        child.AnchoredPosition += new Vector2(5, 0);
        // Moving without resizing leaves the rectangle as it was, so no callback comes.
        Assert.Equal(3, recorder.Calls);

        Span<Vector3> corners = stackalloc Vector3[4];
        parent.LocalPosition = new Vector3(1000, 500, 0);
        child.GetWorldCorners(corners);
        // Corner 0 is the lower left and corner 2 the upper right. The parent's left edge is at
        // 1000 - 150, and the margin of 10 and the shift of 5 bring the corner to (865, 470); the
        // opposite one is at (1145, 550).
        Assert.Equal(new Vector3(1000 - 150 + 10 + 5, 500 - 50 + 20, 0), corners[0]);
        Assert.Equal(new Vector3(1000 + 150 - 10 + 5, 500 + 50, 0), corners[2]);
    }

    [Fact]
    public void TemplatesAndClonesCarryRectTransforms()
    {
        using var h = new EngineHarness();
        byte[] json = """
            { "name": "Panel", "components": [ { "type": "VornEngine.SceneGraph.RectTransform", "fields": { "_sizeDelta": [300, 200] } } ],
              "children": [ { "name": "Bar", "components": [ { "type": "VornEngine.SceneGraph.RectTransform",
                  "fields": { "_anchorMin": [0, 1], "_anchorMax": [1, 1], "_pivot": [0.5, 1], "_sizeDelta": [0, 40] } } ] } ] }
            """u8.ToArray();
        GameObject template = TemplateReader.Read("Panel", json);
        var panel = Assert.IsType<RectTransform>(template.Transform);
        var bar = Assert.IsType<RectTransform>(panel.Find("Bar"));
        // The bar is anchored across the panel's top edge: the full width of 300 plus 0, and a
        // height of 40 hanging below its pivot. The panel is 200 high around its centre, so that
        // edge lies at 100.
        Assert.Equal(new Rect(-150, -40, 300, 40), bar.Rect);
        Assert.Equal(100f, bar.LocalPosition.Y);

        GameObject copy = EngineObject.Clone(template);
        RectTransform copiedBar = Assert.IsType<RectTransform>(copy.Transform.Find("Bar"));
        Assert.Equal(bar.Rect, copiedBar.Rect);
        Assert.Equal(bar.AnchorMin, copiedBar.AnchorMin);
        ((RectTransform)copy.Transform).SizeDelta = new Vector2(500, 200);
        // The copied bar follows the copied panel while the template's bar keeps its 300, so the
        // clone is tied to its own parent and not to the template's.
        Assert.Equal(500f, copiedBar.Rect.Width);
        Assert.Equal(300f, bar.Rect.Width);
    }

    [Fact]
    public void MakingARectTransformKeepsTheObjectsPlaceAndChildren()
    {
        using var h = new EngineHarness();
        var parent = new GameObject("parent");
        var gameObject = new GameObject("object");
        gameObject.Transform.SetParent(parent.Transform);
        gameObject.Transform.LocalPosition = new Vector3(3, 4, 5);
        var child = new GameObject("child");
        child.Transform.SetParent(gameObject.Transform);

        // Replaces the plain transform that the object was created with. Parent, child and
        // position were set on the old one and must be found on the new one.
        RectTransform rect = gameObject.AddComponent<RectTransform>();

        Assert.Same(rect, gameObject.Transform);
        Assert.Same(rect, gameObject.FindComponent<Transform>());
        Assert.Equal(new Vector3(3, 4, 5), rect.LocalPosition);
        Assert.Same(rect, child.Transform.Parent);
        Assert.Same(rect, parent.Transform.GetChild(0));
        // An object that already has a RectTransform gets the same one back.
        Assert.Same(rect, gameObject.MakeRectTransform());
        // Runs a frame to show that the engine also copes with the exchanged transform.
        h.Step();
    }

    /// <summary>
    /// Makes the rectangle callback countable; moves that keep the size must not raise Calls.
    /// </summary>
    private sealed class RectRecorder : Component
    {
        public int Calls;

        protected internal override void OnRectChanged() => Calls++;
    }
}
