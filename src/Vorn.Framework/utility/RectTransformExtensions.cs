/*
 * Writes layout properties of a rectangle through one shared guard, Change, which runs the given
 * assignment only on a live rectangle. Being extension methods, the setters can be called on a
 * null reference without throwing. Those for one axis read the current vector and write it back
 * with the other axis kept.
 */
using System.Numerics;
using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>One-line setters on a layout rectangle; each does nothing for an absent or destroyed one.</summary>
public static class RectTransformExtensions
{
    public static void SetAnchoredPosX(this RectTransform? rect, float x) => Change(rect, r => r.AnchoredPosition = r.AnchoredPosition with { X = x });

    public static void SetAnchoredPosY(this RectTransform? rect, float y) => Change(rect, r => r.AnchoredPosition = r.AnchoredPosition with { Y = y });

    public static void SetAnchoredPos(this RectTransform? rect, float x, float y) => Change(rect, r => r.AnchoredPosition = new Vector2(x, y));

    /// <summary>Replaces the width part of the size delta: the width itself when the anchors coincide.</summary>
    public static void SetWidth(this RectTransform? rect, float width) => Change(rect, r => r.SizeDelta = r.SizeDelta with { X = width });

    /// <summary>
    /// As with the width, this is the height itself only when the anchors coincide; otherwise it is
    /// relative to the span between them.
    /// </summary>
    public static void SetHeight(this RectTransform? rect, float height) => Change(rect, r => r.SizeDelta = r.SizeDelta with { Y = height });

    public static void SetSize(this RectTransform? rect, float width, float height) => Change(rect, r => r.SizeDelta = new Vector2(width, height));

    /// <summary>
    /// Writes only the lower anchor; the upper one, the position and the size delta are not
    /// adjusted here.
    /// </summary>
    public static void SetAnchorMin(this RectTransform? rect, float x, float y) => Change(rect, r => r.AnchorMin = new Vector2(x, y));

    public static void SetAnchorMax(this RectTransform? rect, float x, float y) => Change(rect, r => r.AnchorMax = new Vector2(x, y));

    public static void SetLocalEulerAngles(this RectTransform? rect, float x, float y, float z) =>
        Change(rect, r => r.LocalEulerAngles = new Vector3(x, y, z));

    /// <summary>
    /// The aliveness test comes first because the assignments dereference the rectangle unchecked.
    /// </summary>
    private static void Change(RectTransform? rect, Action<RectTransform> change)
    {
        if (EngineObject.IsAlive(rect))
        {
            change(rect!);
        }
    }
}
