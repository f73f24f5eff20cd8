using System.Numerics;
using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>Where a path or curve tweener puts its value on the object it moves.</summary>
internal enum Placement
{
    AnchoredPosition,
    LocalPosition,
    Position,
    LocalEulerAngles,
}

/// <summary>
/// The value a tweener moves, read from and written to its object. A rect's anchored position
/// takes the value's x and y; an object without a rect has none (reads zero, writes nothing).
/// </summary>
internal static class TweenPlacement
{
    public static Vector3 Get(Transform transform, Placement placement) => placement switch
    {
        Placement.LocalEulerAngles => transform.LocalEulerAngles,
        Placement.Position => transform.Position,
        Placement.LocalPosition => transform.LocalPosition,
        _ => transform is RectTransform rect ? new Vector3(rect.AnchoredPosition, 0f) : Vector3.Zero,
    };

    public static void Set(Transform transform, Placement placement, Vector3 value)
    {
        switch (placement)
        {
            case Placement.LocalEulerAngles:
                transform.LocalEulerAngles = value;
                break;
            case Placement.Position:
                transform.Position = value;
                break;
            case Placement.LocalPosition:
                transform.LocalPosition = value;
                break;
            default:
                if (transform is RectTransform rect)
                {
                    rect.AnchoredPosition = new Vector2(value.X, value.Y);
                }
                break;
        }
    }
}
