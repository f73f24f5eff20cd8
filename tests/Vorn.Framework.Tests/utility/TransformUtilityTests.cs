/*
 * Checks the TransformUtility setters that change one part of a transform, called on objects, on
 * transforms and as extension methods. Values that a setter does not name must keep what they had.
 * The rectangle setters act only where a RectTransform is present, and null objects are ignored.
 */
using System.Numerics;
using VornEngine.SceneGraph;

namespace VornFramework.Tests;

public sealed class TransformUtilityTests
{
    [Fact]
    public void OneCoordinateChangesAndTheOthersStay()
    {
        using var h = new EngineHarness();
        var go = new GameObject("a");
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        // Starts from three distinct values so that a write to the wrong axis shows up.
        TransformUtility.SetLocalPosY(go, 5);
        TransformUtility.SetScaleZ(go.Transform, 4);
        Assert.Equal(new Vector3(1, 5, 3), go.Transform.LocalPosition);
        Assert.Equal(new Vector3(1, 1, 4), go.Transform.LocalScale);
    }

    [Fact]
    public void RectangleSettersNeedARectAndAnObject()
    {
        using var h = new EngineHarness();
        var plain = new GameObject("plain");
        // A plain object has no RectTransform, so these calls must return without throwing and
        // without moving it.
        TransformUtility.SetWidth(plain, 50);
        TransformUtility.SetAnchoredPos(plain, Vector2.One);
        TransformUtility.SetLocalPosX((GameObject?)null, 1);
        Assert.Equal(Vector3.Zero, plain.Transform.LocalPosition);

        RectTransform rect = new GameObject("rect").MakeRectTransform();
        rect.SizeDelta = new Vector2(10, 20);
        TransformUtility.SetWidth(rect.GameObject, 50);
        rect.SetAnchoredPosY(7);
        rect.SetAnchorMin(0.5f, 0.5f);
        rect.SetLocalEulerAngles(0, 0, 90);
        // Only the width changes, from (10, 20) to (50, 20); likewise the anchored X stays 0
        // below.
        Assert.Equal(new Vector2(50, 20), rect.SizeDelta);
        Assert.Equal(new Vector2(0, 7), rect.AnchoredPosition);
        Assert.Equal(new Vector2(0.5f, 0.5f), rect.AnchorMin);
        Assert.Equal(90f, rect.LocalEulerAngles.Z, 0.01f);
    }
}
