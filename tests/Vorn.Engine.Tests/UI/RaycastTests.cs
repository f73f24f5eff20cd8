/*
 * Checks which graphics a screen point hits and whether canvas groups let a control be used.
 * Single graphics are asked through Raycast and whole canvases through Canvas.RaycastAll, after a
 * Step has laid out and drawn the scene. Interaction is asked through
 * CanvasGroup.AllowsInteraction, which depends on the groups above an object and here needs no
 * frame.
 */
using System.Numerics;
using VornEngine.UI;
using VornEngine.Values;

namespace VornEngine.Tests.UI;

public class RaycastTests
{
    [Fact]
    public void AGraphicIsHitInsideItsRectangleUnlessAMaskOrGroupSaysNo()
    {
        using var ui = new UiScene();
        RectMask mask = ui.Add<RectMask>("mask", new Rect(0, 0, 100, 100));
        CanvasGroup group = mask.GameObject.AddComponent<CanvasGroup>();
        Image image = ui.Add<Image>("button", new Rect(80, 10, 40, 20), mask.Transform);
        ui.Step();

        // The image spans x from 80 to 120 and the mask ends at 100: 90 lies in both, 70 misses
        // the image, and 110 is on the image but cut off by the mask.
        Assert.True(image.Raycast(new Vector2(90, 20)));
        Assert.False(image.Raycast(new Vector2(70, 20)));
        Assert.False(image.Raycast(new Vector2(110, 20)), "the part outside the mask");

        group.BlocksRaycasts = false;
        Assert.False(image.Raycast(new Vector2(90, 20)));
        // Each switch is turned back before the next one is tried, so a miss has just one cause.
        group.BlocksRaycasts = true;
        image.RaycastTarget = false;
        Assert.False(image.Raycast(new Vector2(90, 20)));
        image.RaycastTarget = true;
        image.GameObject.SetActive(false);
        Assert.False(image.Raycast(new Vector2(90, 20)));

        // The conversion works even though the object is inactive by now. The point less the
        // rectangle's corner is (90 - 80, 20 - 10).
        Assert.True(image.RectTransform.ScreenPointToLocal(new Vector2(90, 20), out Vector2 local));
        Assert.Equal(new Vector2(10, 10), local);
        // A scale of zero flattens the rectangle to a point and has no inverse, so no local point
        // exists.
        image.RectTransform.LocalScale = Vector3.Zero;
        Assert.False(image.RectTransform.ScreenPointToLocal(new Vector2(90, 20), out _));
    }

    [Fact]
    public void GroupsDecideInteractionUpToOneThatIgnoresItsParents()
    {
        using var ui = new UiScene();
        CanvasGroup outer = ui.Add<CanvasGroup>("outer");
        CanvasGroup inner = ui.Add<CanvasGroup>("inner", parent: outer.Transform);
        Image control = ui.Add<Image>("control", parent: inner.Transform);

        Assert.True(CanvasGroup.AllowsInteraction(control.GameObject));
        outer.Interactable = false;
        Assert.False(CanvasGroup.AllowsInteraction(control.GameObject));
        // The outer group still forbids interaction, but the search upwards ends at the inner
        // group, whose own setting then decides alone.
        inner.IgnoreParentGroups = true;
        Assert.True(CanvasGroup.AllowsInteraction(control.GameObject));
        inner.Interactable = false;
        Assert.False(CanvasGroup.AllowsInteraction(control.GameObject));
    }

    [Fact]
    public void RaycastAllListsHitsTopmostFirstAcrossCanvases()
    {
        using var ui = new UiScene();
        Image back = ui.Add<Image>("back", new Rect(0, 0, 100, 100));
        Image front = ui.Add<Image>("front", new Rect(0, 0, 50, 50));
        // The overlay hangs below the back image, which front covers. Its own sorting order of 5
        // lifts its popup above front all the same.
        var overlay = ui.Add<Canvas>("overlay", new Rect(0, 0, 30, 30), back.Transform);
        overlay.OverrideSorting = true;
        overlay.SortingOrder = 5;
        Image popup = ui.Add<Image>("popup", new Rect(0, 0, 30, 30), overlay.Transform);
        ui.Step();

        var hits = new List<Graphic>();
        Canvas.RaycastAll(new Vector2(10, 10), hits);
        Assert.Equal([popup, front, back], hits);
        hits.Clear();
        // The point lies outside front, which ends at 50, and outside the overlay, which ends at
        // 30.
        Canvas.RaycastAll(new Vector2(70, 70), hits);
        Assert.Equal([back], hits);
    }
}
