/*
 * Checks the sizes and places that layout groups, layout elements and fitters give to rectangles.
 * A test builds a small tree in a UiScene, lets Step or Layout.RebuildNow run the layout, and
 * compares the outcome with sums written out from padding, spacing and preferred sizes. Box
 * converts a child's rectangle into its parent's space, where y grows upwards, so lower rows have
 * smaller values. One test also counts mesh rebuilds to show that a settled layout stays idle.
 */
using System.Numerics;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.Values;

namespace VornEngine.Tests.UI;

public class LayoutTests
{
    [Fact]
    public void AVerticalGroupStacksChildrenInsideItsPaddingAndAFitterTakesTheirHeight()
    {
        using var ui = new UiScene(400, 400);
        var group = ui.Add<VerticalLayoutGroup>("list", new Rect(0, 0, 200, 300));
        group.Padding = new RectOffset(10, 10, 5, 5);
        group.Spacing = 4;
        // Without this the children would be stretched to share spare height, and their preferred
        // heights could not be checked.
        group.ChildForceExpandHeight = false;
        var fitter = group.GameObject.AddComponent<SizeFitter>();
        fitter.VerticalFit = SizeFitter.FitMode.PreferredSize;
        RectTransform[] items = new RectTransform[3];
        for (int i = 0; i < items.Length; i++)
        {
            var element = ui.Add<LayoutElement>($"item{i}", parent: group.Transform);
            // Gives heights of 20, 30 and 40, all different so that a wrong order shows up.
            element.PreferredHeight = 20 + i * 10;
            items[i] = (RectTransform)element.Transform;
        }
        ui.Step();

        var list = (RectTransform)group.Transform;
        // Padding, three items and two gaps add up to 108, replacing the 300 the group was created
        // with.
        Assert.Equal(5 + 20 + 4 + 30 + 4 + 40 + 5, list.Rect.Height);
        // Children are placed from the top edge down, stretched to the inner width.
        float top = list.Rect.YMax, left = list.Rect.XMin;
        // The inner width is 200 less 10 on both sides. The top edges lie 5, 29 and 63 below the
        // top of the list.
        Assert.Equal(new Vector4(left + 10, top - 5, 180, 20), Box(items[0]));
        Assert.Equal(new Vector4(left + 10, top - 5 - 20 - 4, 180, 30), Box(items[1]));
        Assert.Equal(new Vector4(left + 10, top - 5 - 20 - 4 - 30 - 4, 180, 40), Box(items[2]));

        items[1].GameObject.SetActive(false);
        ui.Step();
        // The inactive child gives up its height and one gap: 108 - 30 - 4 = 74.
        Assert.Equal(5 + 20 + 4 + 40 + 5, list.Rect.Height);
        Assert.Equal(list.Rect.YMax - 5 - 20 - 4, Box(items[2]).Y);
    }

    [Fact]
    public void AHorizontalGroupSharesSpareWidthByFlexibilityAndAlignsWhatDoesNotFill()
    {
        using var ui = new UiScene(400, 400);
        var group = ui.Add<HorizontalLayoutGroup>("row", new Rect(0, 0, 300, 50));
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        var fixedItem = ui.Add<LayoutElement>("fixed", parent: group.Transform);
        fixedItem.PreferredWidth = 100;
        fixedItem.PreferredHeight = 20;
        var flexible = ui.Add<LayoutElement>("flexible", parent: group.Transform);
        flexible.PreferredWidth = 50;
        flexible.FlexibleWidth = 1;
        ui.Step();

        var row = (RectTransform)group.Transform;
        // The preferred widths use 100 + 50 of 300. The spare 150 goes to the one item with
        // flexibility, which grows to 200, while the other keeps its 100.
        Assert.Equal(100f, ((RectTransform)fixedItem.Transform).Rect.Width);
        Assert.Equal(200f, ((RectTransform)flexible.Transform).Rect.Width);
        Assert.Equal(row.Rect.XMin + 100, Box((RectTransform)flexible.Transform).X);

        // At -1 the item claims no spare width, so it falls back to its preferred 50 and the
        // alignment has something to distribute.
        flexible.FlexibleWidth = -1;
        group.ChildAlignment = TextAnchor.MiddleRight;
        ui.Step();
        // 150 of 300 used: both move right by the spare 150; the 20 high item centres in the 50.
        Assert.Equal(row.Rect.XMin + 150, Box((RectTransform)fixedItem.Transform).X);
        Assert.Equal(row.Rect.YMax - 15, Box((RectTransform)fixedItem.Transform).Y);
    }

    [Fact]
    public void AGroupInsideAStretchedChildFollowsItsNewSizeAndASettledLayoutRebuildsNothing()
    {
        using var ui = new UiScene(400, 400);
        var column = ui.Add<VerticalLayoutGroup>("column", new Rect(0, 0, 300, 300));
        column.ChildForceExpandHeight = false;
        var item = ui.Add<LayoutElement>("item", parent: column.Transform);
        item.PreferredHeight = 50;
        // A plain container stretched over the item holds a row of its own.
        RectTransform holder = ui.Add<RectTransform>("holder", parent: item.Transform);
        // Anchors on opposite corners with no size difference make the holder exactly as large as
        // the item.
        holder.AnchorMin = Vector2.Zero;
        holder.AnchorMax = Vector2.One;
        holder.SizeDelta = Vector2.Zero;
        var row = holder.GameObject.AddComponent<HorizontalLayoutGroup>();
        Text left = ui.Add<Text>("left", parent: row.Transform);
        Text right = ui.Add<Text>("right", parent: row.Transform);
        left.Font = right.Font = UiScene.DemoFont;
        left.Value = "left";
        right.Value = "right";
        ui.Step(3);
        Assert.Equal(300f, left.RectTransform.Rect.Width + right.RectTransform.Rect.Width, 3);
        // Taken after the layout has settled, so that a later rise can only come from the resize
        // below.
        long rebuilt = ui.Canvas.MeshRebuilds;

        ((RectTransform)column.Transform).SizeDelta = new Vector2(200, 300);
        ui.Step(3);
        Assert.Equal(200f, left.RectTransform.Rect.Width + right.RectTransform.Rect.Width, 3);
        // The height of 50 is set on the item alone and reaches the text through the stretched
        // holder and the row.
        Assert.Equal(50f, right.RectTransform.Rect.Height);
        long afterResize = ui.Canvas.MeshRebuilds;
        Assert.True(afterResize > rebuilt);
        // Five frames without a change must leave the counter alone; a layout that kept marking
        // itself as changed would fail here.
        ui.Step(5);
        Assert.Equal(afterResize, ui.Canvas.MeshRebuilds);
    }

    [Fact]
    public void RebuildNowLaysOutAtOnceAndATextFitterTakesThePreferredSize()
    {
        using var ui = new UiScene(400, 400);
        var text = ui.Add<Text>("label", new Rect(0, 0, 10, 10));
        text.Font = UiScene.DemoFont;
        text.FontSize = 20;
        text.Value = "Hello";
        var fitter = text.GameObject.AddComponent<SizeFitter>();
        fitter.HorizontalFit = SizeFitter.FitMode.PreferredSize;
        fitter.VerticalFit = SizeFitter.FitMode.PreferredSize;

        // No frame is stepped in this test, so the sizes read below can only come from this call.
        Layout.RebuildNow(text.RectTransform);

        Assert.Equal(text.PreferredWidth, text.RectTransform.Rect.Width);
        Assert.InRange(text.RectTransform.Rect.Width, 40, 70);
        Assert.InRange(text.RectTransform.Rect.Height, 20, 30);
    }

    /// <summary>Left edge, top edge, width and height of a child in its parent's space.</summary>
    private static Vector4 Box(RectTransform child)
    {
        // LocalPosition is where the pivot sits, and the rectangle is measured from the pivot, so
        // their sum is the edge in the parent's space. With a centred pivot at x = 100 and a width
        // of 180, XMin is -90 and the left edge is 10.
        Vector3 p = child.LocalPosition;
        Rect r = child.Rect;
        return new Vector4(p.X + r.XMin, p.Y + r.YMax, r.Width, r.Height);
    }
}
