/*
 * Sets position, scale and layout values given either a transform or the scene object that owns
 * it. Scene object overloads first resolve their target with TransformOf or RectOf, which give
 * null when there is none. That null then passes harmlessly into Change here or into the guarded
 * setters of RectTransformExtensions, so no overload needs its own check.
 */
using System.Numerics;
using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>
/// One-line setters for a single coordinate of a placement, on a transform or on a scene object
/// (whose transform, or layout rectangle, they use). Each does nothing for an absent or destroyed
/// object, or one without the layout rectangle a rectangle setter needs.
/// </summary>
public static class TransformUtility
{
    /// <summary>
    /// The lambda's t hides the nullable parameter and is the transform Change has already checked.
    /// The vector is copied with one coordinate replaced, so (1, 2, 3) with x = 9 is stored as (9,
    /// 2, 3).
    /// </summary>
    public static void SetLocalPosX(Transform? t, float x) => Change(t, t => t.LocalPosition = t.LocalPosition with { X = x });

    public static void SetLocalPosY(Transform? t, float y) => Change(t, t => t.LocalPosition = t.LocalPosition with { Y = y });

    public static void SetLocalPosZ(Transform? t, float z) => Change(t, t => t.LocalPosition = t.LocalPosition with { Z = z });

    public static void SetLocalPos(Transform? t, Vector3 position) => Change(t, t => t.LocalPosition = position);

    public static void SetScaleX(Transform? t, float x) => Change(t, t => t.LocalScale = t.LocalScale with { X = x });

    public static void SetScaleY(Transform? t, float y) => Change(t, t => t.LocalScale = t.LocalScale with { Y = y });

    public static void SetScaleZ(Transform? t, float z) => Change(t, t => t.LocalScale = t.LocalScale with { Z = z });

    /// <summary>
    /// Binds to the extension method of the same name, which accepts null, so a null rectangle does
    /// not throw here.
    /// </summary>
    public static void SetAnchoredPosX(RectTransform? rect, float x) => rect.SetAnchoredPosX(x);

    public static void SetAnchoredPosY(RectTransform? rect, float y) => rect.SetAnchoredPosY(y);

    public static void SetWidth(RectTransform? rect, float width) => rect.SetWidth(width);

    public static void SetHeight(RectTransform? rect, float height) => rect.SetHeight(height);

    /// <summary>
    /// TransformOf returns a Transform, so this picks the transform overload and does not call
    /// itself.
    /// </summary>
    public static void SetLocalPosX(GameObject? go, float x) => SetLocalPosX(TransformOf(go), x);

    public static void SetLocalPosY(GameObject? go, float y) => SetLocalPosY(TransformOf(go), y);

    public static void SetLocalPosZ(GameObject? go, float z) => SetLocalPosZ(TransformOf(go), z);

    public static void SetLocalPos(GameObject? go, Vector3 position) => SetLocalPos(TransformOf(go), position);

    public static void SetScaleX(GameObject? go, float x) => SetScaleX(TransformOf(go), x);

    public static void SetScaleY(GameObject? go, float y) => SetScaleY(TransformOf(go), y);

    public static void SetScaleZ(GameObject? go, float z) => SetScaleZ(TransformOf(go), z);

    /// <summary>
    /// Calls Change directly, as there is no transform overload for setting the whole scale.
    /// </summary>
    public static void SetScale(GameObject? go, Vector3 scale) => Change(TransformOf(go), t => t.LocalScale = scale);

    public static void SetAnchoredPosX(GameObject? go, float x) => RectOf(go).SetAnchoredPosX(x);

    public static void SetAnchoredPosY(GameObject? go, float y) => RectOf(go).SetAnchoredPosY(y);

    public static void SetAnchoredPos(GameObject? go, Vector2 position) => RectOf(go).SetAnchoredPos(position.X, position.Y);

    public static void SetWidth(GameObject? go, float width) => RectOf(go).SetWidth(width);

    public static void SetHeight(GameObject? go, float height) => RectOf(go).SetHeight(height);

    public static void SetSize(GameObject? go, Vector2 size) => RectOf(go).SetSize(size.X, size.Y);

    /// <summary>
    /// Aliveness is tested before the Transform property is read, so an absent or destroyed object
    /// gives null instead of being accessed.
    /// </summary>
    private static Transform? TransformOf(GameObject? go) => EngineObject.IsAlive(go) ? go!.Transform : null;

    /// <summary>
    /// An object with a plain transform gives null through the as cast, which turns the rectangle
    /// setters into no-ops for it.
    /// </summary>
    private static RectTransform? RectOf(GameObject? go) => TransformOf(go) as RectTransform;

    /// <summary>
    /// Callers may pass null freely; the transform setters rely on this check, since their lambdas
    /// dereference the transform without one.
    /// </summary>
    private static void Change(Transform? t, Action<Transform> change)
    {
        if (EngineObject.IsAlive(t))
        {
            change(t!);
        }
    }
}
