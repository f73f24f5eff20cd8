/*
 * Checks how a horizontal scroll view nested in a vertical page decides which of the two a drag
 * moves. The constructor builds the page, its content, and the strip inside that content, then
 * steps once so layout is ready before any pointer input. Tests press, move and release through
 * the input scene and compare the anchored positions of both contents, along with the strip's
 * current target.
 */
using System.Numerics;
using VornEngine.SceneGraph;
using VornEngine.UI.Controls;
using VornEngine.Values;
using VornFramework.Tests.Input;

namespace VornFramework.Tests;

/// <summary>
/// A horizontal inner scroll view inside a vertical page on the 1080 × 1920 profile (thresholds 54 × 96
/// pixels), dragged through the real event system.
/// </summary>
public sealed class InnerScrollRectTests : IDisposable
{
    /// <summary>
    /// The centre of the screen, which also lies inside the strip, whose Y range is 700 to 1200.
    /// </summary>
    private static readonly Vector2 Start = new(540, 960);
    private readonly InputScene _scene = new();
    private readonly ScrollRect _page;
    private readonly InnerScrollRect _strip;

    public InnerScrollRectTests()
    {
        _page = _scene.AddImage("page", new Rect(0, 0, 1080, 1920)).AddComponent<ScrollRect>();
        _page.Horizontal = false;
        // Without inertia or movement limits the content follows the pointer exactly, so distances
        // can be compared with the drag itself. The strip is set up the same way.
        _page.Inertia = false;
        _page.Movement = ScrollRect.MovementType.Unrestricted;
        _page.Content = Content(_page.GameObject, new Vector2(1080, 1920));
        GameObject strip = _scene.AddImage("strip", new Rect(0, 700, 1080, 500), _page.Content.Transform);
        _strip = strip.AddComponent<InnerScrollRect>();
        _strip.Vertical = false;
        _strip.Inertia = false;
        _strip.Movement = ScrollRect.MovementType.Unrestricted;
        _strip.Content = Content(strip, new Vector2(5000, 500));
        _scene.Step();
    }

    public void Dispose() => _scene.Dispose();

    private static RectTransform Content(GameObject parent, Vector2 size)
    {
        var content = new GameObject(parent.Name + " content");
        RectTransform rect = content.MakeRectTransform();
        rect.SetParent(parent.Transform, keepWorldPosition: false);
        // Bottom-left anchors and pivot make the content start at (0, 0), so a strip position
        // reads directly as the distance scrolled.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = size;
        rect.AnchoredPosition = Vector2.Zero;
        return rect;
    }

    private Vector2 PagePosition => _page.Content!.AnchoredPosition;

    private Vector2 StripPosition => _strip.Content!.AnchoredPosition;

    [Fact]
    public void TheThresholdsAreTheRateOfTheScreen()
    {
        // The rate of 0.05 applies to each screen dimension: 1080 * 0.05 = 54 and 1920 * 0.05 =
        // 96.
        Assert.Equal(new Vector2(54, 96), _strip.DragDeltaThreshold);
    }

    [Fact]
    public void ADragAlongThePagesAxisIsUndecidedUntilItPassesTheThresholdThenScrollsThePage()
    {
        Vector2 pageBefore = PagePosition;
        _scene.Down(Start);
        _scene.Move(Start + new Vector2(10, 30));
        Assert.Equal(InnerScrollRect.DragTarget.Uncertain, _strip.CurrentTarget);
        // A vertical distance of 90 is still below 96, and 10 across is below 54, so neither view
        // may move yet.
        _scene.Move(Start + new Vector2(10, 90));
        Assert.Equal(InnerScrollRect.DragTarget.Uncertain, _strip.CurrentTarget);
        Assert.Equal(pageBefore, PagePosition);

        _scene.Move(Start + new Vector2(10, 100));
        Assert.Equal(InnerScrollRect.DragTarget.Parent, _strip.CurrentTarget);
        _scene.Move(Start + new Vector2(10, 300));
        _scene.Up(Start + new Vector2(10, 300));

        // The move to 100 settles the target but does not scroll. Scrolling counts from there, so
        // ending at 300 moves the page by 200. Releasing the pointer puts the target back to Self.
        Assert.Equal(200, PagePosition.Y - pageBefore.Y, 1);
        Assert.Equal(Vector2.Zero, StripPosition);
        Assert.Equal(InnerScrollRect.DragTarget.Self, _strip.CurrentTarget);
    }

    [Fact]
    public void ADragMostlyAlongItsOwnAxisScrollsTheInnerViewFromTheStart()
    {
        Vector2 pageBefore = PagePosition;

        _scene.Drag(Start, Start + new Vector2(-400, 40), steps: 4);

        // Each of the four steps covers 100 units across. The first is used up in starting the
        // drag, which leaves 300 of scrolling.
        Assert.Equal(-300, StripPosition.X, 1);
        Assert.Equal(pageBefore, PagePosition);
    }

    [Fact]
    public void ADragAlongThePagesAxisThatStaysBelowTheThresholdScrollsNeither()
    {
        Vector2 pageBefore = PagePosition;

        // The whole drag covers 80 units, less than the 96 needed, so it ends while still
        // undecided.
        _scene.Drag(Start, Start + new Vector2(0, 80), steps: 4);

        Assert.Equal(pageBefore, PagePosition);
        Assert.Equal(Vector2.Zero, StripPosition);
    }

    [Fact]
    public void WithoutALiveBeginDragHandlerAboveItIsAPlainScrollView()
    {
        // Disabling the page leaves no enabled parent to hand the drag to, so the strip keeps even
        // a vertical drag and, having no vertical scrolling, stays still. In the sideways drag the
        // first of four 50-unit steps starts it, leaving 150.
        _page.Enabled = false;
        Vector2 pageBefore = PagePosition;

        _scene.Drag(Start, Start + new Vector2(0, 300), steps: 4);
        Assert.Equal(InnerScrollRect.DragTarget.Self, _strip.CurrentTarget);
        _scene.Drag(Start, Start + new Vector2(-200, 0), steps: 4);

        Assert.Equal(pageBefore, PagePosition);
        Assert.Equal(-150, StripPosition.X, 1);
    }

    [Fact]
    public void ScriptsReadAndSetTheRate()
    {
        _scene.Global("strip", _strip);

        // The script returns a double widened from a float, so the comparison allows for rounding
        // at five decimals.
        Assert.Equal(0.05, (double)_scene.Run("return strip.dragDeltaRate")!, 5);
        _scene.Run("strip.dragDeltaRate = 0.1");
        Assert.Equal(0.1f, _strip.dragDeltaRate);
    }
}
