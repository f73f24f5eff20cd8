/*
 * Turns script calls into engine tweens, each built from a getter, a setter, an end value and a
 * duration. The operations on an object look up their component, then pass it with a finite flag
 * and a start callback to Start, which runs the callback only when its checks pass. The timer and
 * the ValueTo overloads have no object, so they check the duration and values themselves. A
 * refused call still gives back a Tweener, an inert one, so its caller needs no null test.
 */
using System.Numerics;
using VornEngine.Lua;
using VornEngine.SceneGraph;
using VornEngine.Tweening;
using VornEngine.UI;
using VornEngine.UI.Controls;
using VornEngine.Values;

namespace VornFramework;

/// <summary>
/// The scripts' way to animate: each operation finds the component of the object it animates,
/// starts an engine tween on it and returns a handle. A missing object or component, a negative or
/// non-number duration or a non-number end value is logged, naming the operation and the object,
/// and answered with an inert handle: nothing moves and nothing is thrown into the frame. Tweens
/// follow the engine's defaults for playing and auto-kill, and end quietly when their object is
/// destroyed.
/// </summary>
public sealed partial class TweenFacade
{
    private static readonly IVornLogger s_logger = VornLogger.GetLogger<TweenFacade>().WithPrefixVornTag();

    /// <summary>A timer: a tween of nothing, there for its callbacks and its place in sequences.</summary>
    public static Tweener NoneTo(float duration)
    {
        if (!CheckDuration(nameof(NoneTo), duration))
        {
            return new Tweener();
        }
        // The getter and setter touch nothing; the run from 0 to 1 is there only to make the
        // duration pass.
        return new Tweener(Engine.To(static () => 0f, static _ => { }, 1f, duration));
    }

    /// <summary>The engine's eased interpolation from → to at <paramref name="normalizedTime"/>; <paramref name="from"/> for an unknown ease.</summary>
    public static float EasedValue(float from, float to, float normalizedTime, int ease)
    {
        // Checked before the cast below, because casting an int to an enum accepts numbers that
        // name no member. The normalized time is passed on unchecked.
        if (!Easing.IsDefined(ease))
        {
            s_logger.Error(TweenFacadeMessages.BadEasedValueEase(ease));
            return from;
        }
        return Engine.EasedValue(from, to, normalizedTime, (Ease)ease);
    }

    /// <summary>
    /// Tweens a value that belongs to no component, so the checks are made here instead of in
    /// Start, and no target or name is set on the tween. Both ends go into one finite flag: a NaN
    /// start refuses the call just as an infinite end does. A bad duration is logged first and the
    /// values are then not looked at.
    /// </summary>
    public static Tweener ValueTo(LuaFunction? setter, double startValue, double endValue, float duration)
    {
        if (!CheckDuration(nameof(ValueTo), duration) || !CheckValue(nameof(ValueTo), double.IsFinite(startValue) && double.IsFinite(endValue)))
        {
            return new Tweener();
        }
        // Takes the place of a component's property: the tween reads through value.Get and writes
        // through value.Set.
        var value = new ScriptValue<double>(setter, startValue);
        return Own(new Tweener(Engine.To(value.Get, value.Set, endValue, duration)), setter);
    }

    /// <summary>
    /// Follows the same steps as the double overload; one NaN or infinite component in either
    /// vector refuses the whole call.
    /// </summary>
    public static Tweener ValueTo(LuaFunction? setter, Vector2 startValue, Vector2 endValue, float duration)
    {
        if (!CheckDuration(nameof(ValueTo), duration) || !CheckValue(nameof(ValueTo), Finite(startValue) && Finite(endValue)))
        {
            return new Tweener();
        }
        var value = new ScriptValue<Vector2>(setter, startValue);
        return Own(new Tweener(Engine.To(value.Get, value.Set, endValue, duration)), setter);
    }

    public static Tweener ValueTo(LuaFunction? setter, Vector3 startValue, Vector3 endValue, float duration)
    {
        if (!CheckDuration(nameof(ValueTo), duration) || !CheckValue(nameof(ValueTo), Finite(startValue) && Finite(endValue)))
        {
            return new Tweener();
        }
        var value = new ScriptValue<Vector3>(setter, startValue);
        return Own(new Tweener(Engine.To(value.Get, value.Set, endValue, duration)), setter);
    }

    public static Tweener ValueTo(LuaFunction? setter, Vector4 startValue, Vector4 endValue, float duration)
    {
        if (!CheckDuration(nameof(ValueTo), duration) || !CheckValue(nameof(ValueTo), Finite(startValue) && Finite(endValue)))
        {
            return new Tweener();
        }
        var value = new ScriptValue<Vector4>(setter, startValue);
        return Own(new Tweener(Engine.To(value.Get, value.Set, endValue, duration)), setter);
    }

    public static Tweener DOMove(GameObject? go, Vector3 pos, float duration) =>
        Start(nameof(DOMove), go, duration, Finite(pos), Transform(go), t => Engine.To(() => t.Position, v => t.Position = v, pos, duration));

    public static Tweener DOLocalMove(GameObject? go, Vector3 pos, float duration) =>
        Start(nameof(DOLocalMove), go, duration, Finite(pos), Transform(go), t => Engine.To(() => t.LocalPosition, v => t.LocalPosition = v, pos, duration));

    public static Tweener DOAnchorPos(GameObject? go, Vector2 pos, float duration) =>
        Start(nameof(DOAnchorPos), go, duration, Finite(pos), Rect(go), r => Engine.To(() => r.AnchoredPosition, v => r.AnchoredPosition = v, pos, duration));

    public static Tweener DOAnchorPos3D(GameObject? go, Vector3 pos, float duration) =>
        Start(nameof(DOAnchorPos3D), go, duration, Finite(pos), Rect(go), r => Engine.To(() => r.AnchoredPosition3D, v => r.AnchoredPosition3D = v, pos, duration));

    /// <summary>
    /// Each step reads the current anchored position and replaces only X, so a tween of Y on the
    /// same rect can run alongside. From (10, 40) with x at 100, the steps take 10 towards 100 and
    /// leave 40 as it is.
    /// </summary>
    public static Tweener DOAnchorPosX(GameObject? go, float x, float duration) =>
        Start(nameof(DOAnchorPosX), go, duration, float.IsFinite(x), Rect(go),
            r => Engine.To(() => r.AnchoredPosition.X, v => r.AnchoredPosition = r.AnchoredPosition with { X = v }, x, duration));

    public static Tweener DOAnchorPosY(GameObject? go, float y, float duration) =>
        Start(nameof(DOAnchorPosY), go, duration, float.IsFinite(y), Rect(go),
            r => Engine.To(() => r.AnchoredPosition.Y, v => r.AnchoredPosition = r.AnchoredPosition with { Y = v }, y, duration));

    /// <summary>
    /// Only X and Y become the end value; Z counts in the finite test alone, so a NaN there still
    /// refuses the call.
    /// </summary>
    public static Tweener DOSizeDelta(GameObject? go, Vector3 sizeDelta, float duration) =>
        Start(nameof(DOSizeDelta), go, duration, Finite(sizeDelta), Rect(go),
            r => Engine.To(() => r.SizeDelta, v => r.SizeDelta = v, new Vector2(sizeDelta.X, sizeDelta.Y), duration));

    /// <summary>The size delta towards (width, the height at the call): a later change of the height does not move the end.</summary>
    public static Tweener DOSizeDeltaX(GameObject? go, float width, float duration) =>
        Start(nameof(DOSizeDeltaX), go, duration, float.IsFinite(width), Rect(go),
            r => Engine.To(() => r.SizeDelta, v => r.SizeDelta = v, new Vector2(width, r.SizeDelta.Y), duration));

    /// <summary>
    /// The end width is read once, at the start, and each step writes the whole size delta. From
    /// (200, 50), a hight of 80 gives the end (200, 80); a width set by other code during the run
    /// is overwritten by the next step.
    /// </summary>
    public static Tweener DOSizeDeltaY(GameObject? go, float hight, float duration) =>
        Start(nameof(DOSizeDeltaY), go, duration, float.IsFinite(hight), Rect(go),
            r => Engine.To(() => r.SizeDelta, v => r.SizeDelta = v, new Vector2(r.SizeDelta.X, hight), duration));

    /// <summary>The text types itself towards <paramref name="endValue"/>; rich-text tags are kept whole.</summary>
    public static Tweener DOText(GameObject? go, string? endValue, float duration) =>
        Start(nameof(DOText), go, duration, true, Component<Text>(go), "text",
            text => Engine.ToText(() => text.Value, v => text.Value = v, endValue ?? "", duration));

    public static Tweener DOScale(GameObject? go, Vector3 scale, float duration) =>
        Start(nameof(DOScale), go, duration, Finite(scale), Transform(go), t => Engine.To(() => t.LocalScale, v => t.LocalScale = v, scale, duration));

    /// <summary>
    /// Replaces X in the scale as read at that step, so Y and Z keep whatever other tweens or code
    /// give them.
    /// </summary>
    public static Tweener DOScaleX(GameObject? go, float x, float duration) =>
        Start(nameof(DOScaleX), go, duration, float.IsFinite(x), Transform(go),
            t => Engine.To(() => t.LocalScale.X, v => t.LocalScale = t.LocalScale with { X = v }, x, duration));

    public static Tweener DOScaleY(GameObject? go, float y, float duration) =>
        Start(nameof(DOScaleY), go, duration, float.IsFinite(y), Transform(go),
            t => Engine.To(() => t.LocalScale.Y, v => t.LocalScale = t.LocalScale with { Y = v }, y, duration));

    /// <summary>
    /// Passes the mode on as its int code, so this overload goes through the same mode check as the
    /// other.
    /// </summary>
    public static Tweener DORotate(GameObject? go, Vector3 angle, float duration) => DORotate(go, angle, (int)RotateMode.Fast, duration);

    /// <summary>
    /// The mode arrives as a plain number and is checked before everything else, so a bad mode is
    /// the only error logged even when the object is missing too.
    /// </summary>
    public static Tweener DORotate(GameObject? go, Vector3 angle, int rotateMode, float duration)
    {
        if (!Enum.IsDefined((RotateMode)rotateMode))
        {
            s_logger.Error(TweenFacadeMessages.BadRotateMode(rotateMode));
            return new Tweener();
        }
        return Start(nameof(DORotate), go, duration, Finite(angle), Transform(go), t =>
        {
            // Made inside the callback, so a refused call never creates one. The engine then
            // tweens only a progress from 0 to 1, which motion.Apply receives at each step.
            var motion = new RotationMotion(t, angle, (RotateMode)rotateMode);
            return Engine.To(static () => 0f, motion.Apply, 1f, duration);
        });
    }

    /// <summary>
    /// Red, green and blue are read back at each step, so only the alpha changes. The alpha is
    /// checked for being finite but not limited to 0 to 1 here.
    /// </summary>
    public static Tweener DOFade(GameObject? go, float alpha, float duration) =>
        Start(nameof(DOFade), go, duration, float.IsFinite(alpha), Component<Graphic>(go), "graphic",
            g => Engine.To(() => g.Color.A, v => g.Color = g.Color with { A = v }, alpha, duration));

    /// <summary>Fades the object's canvas group, which is added when the object has none.</summary>
    public static Tweener DOCanvasGroupFade(GameObject? go, float alpha, float duration)
    {
        // The group is added only after the object, the duration and the alpha have passed, so a
        // refused call leaves no new component behind. The null it yields instead makes Start
        // return an inert handle.
        CanvasGroup? group = EngineObject.IsAlive(go) && CheckDuration(nameof(DOCanvasGroupFade), duration) && float.IsFinite(alpha)
            ? GameObjectExtensions.GetOrAddComponent<CanvasGroup>(go)
            : null;
        return Start(nameof(DOCanvasGroupFade), go, duration, float.IsFinite(alpha), group, "canvas group",
            g => Engine.To(() => g.Alpha, v => g.Alpha = v, alpha, duration));
    }

    public static Tweener DOColor(GameObject? go, Color color, float duration) =>
        Start(nameof(DOColor), go, duration, Finite(color), Component<Graphic>(go), "graphic",
            g => Engine.To(() => g.Color, v => g.Color = v, color, duration));

    public static Tweener DOOffsetMin(GameObject? go, Vector2 offsetMin, float duration) =>
        Start(nameof(DOOffsetMin), go, duration, Finite(offsetMin), Rect(go), r => Engine.To(() => r.OffsetMin, v => r.OffsetMin = v, offsetMin, duration));

    public static Tweener DOOffsetMax(GameObject? go, Vector2 offsetMax, float duration) =>
        Start(nameof(DOOffsetMax), go, duration, Finite(offsetMax), Rect(go), r => Engine.To(() => r.OffsetMax, v => r.OffsetMax = v, offsetMax, duration));

    public static Tweener DOPreferredSize(GameObject? go, Vector2 size, float duration) => DOPreferredSize(go, size, duration, false);

    /// <summary>
    /// The layout element has the size as two properties, so the getter joins them into a vector
    /// and the setter splits it again: (120, 30) sets a width of 120 and a height of 30. Snapped
    /// can set its flag only once Start has created the tween.
    /// </summary>
    public static Tweener DOPreferredSize(GameObject? go, Vector2 size, float duration, bool snapping) =>
        Snapped(Start(nameof(DOPreferredSize), go, duration, Finite(size), Component<LayoutElement>(go), "layout element",
            e => Engine.To(() => new Vector2(e.PreferredWidth, e.PreferredHeight), v => (e.PreferredWidth, e.PreferredHeight) = (v.X, v.Y), size, duration)), snapping);

    public static Tweener DONormalizedPos(GameObject? go, Vector2 endValue, float duration) => DONormalizedPos(go, endValue, duration, false);

    /// <summary>
    /// Snapped meets a Vector2 tween here and a float tween in the single-axis versions below; its
    /// switch has a case for both.
    /// </summary>
    public static Tweener DONormalizedPos(GameObject? go, Vector2 endValue, float duration, bool snapping) =>
        Snapped(Start(nameof(DONormalizedPos), go, duration, Finite(endValue), Component<ScrollRect>(go), "scroll view",
            s => Engine.To(() => s.NormalizedPosition, v => s.NormalizedPosition = v, endValue, duration)), snapping);

    public static Tweener DOHorizontalNormalizedPos(GameObject? go, float endValue, float duration) => DOHorizontalNormalizedPos(go, endValue, duration, false);

    public static Tweener DOHorizontalNormalizedPos(GameObject? go, float endValue, float duration, bool snapping) =>
        Snapped(Start(nameof(DOHorizontalNormalizedPos), go, duration, float.IsFinite(endValue), Component<ScrollRect>(go), "scroll view",
            s => Engine.To(() => s.HorizontalNormalizedPosition, v => s.HorizontalNormalizedPosition = v, endValue, duration)), snapping);

    public static Tweener DOVerticalNormalizedPos(GameObject? go, float endValue, float duration) => DOVerticalNormalizedPos(go, endValue, duration, false);

    public static Tweener DOVerticalNormalizedPos(GameObject? go, float endValue, float duration, bool snapping) =>
        Snapped(Start(nameof(DOVerticalNormalizedPos), go, duration, float.IsFinite(endValue), Component<ScrollRect>(go), "scroll view",
            s => Engine.To(() => s.VerticalNormalizedPosition, v => s.VerticalNormalizedPosition = v, endValue, duration)), snapping);

    /// <summary>
    /// Needs an Image, where DOFade and DOColor accept any Graphic.
    /// </summary>
    public static Tweener DOFillAmount(GameObject? go, float endValue, float duration) =>
        Start(nameof(DOFillAmount), go, duration, float.IsFinite(endValue), Component<Image>(go), "image",
            i => Engine.To(() => i.FillAmount, v => i.FillAmount = v, endValue, duration));

    /// <summary>
    /// Moves the object's local position along the Bezier curve through the points: a tween of t
    /// from 0 to 1. A point count outside 3 to 6 logs the error on every step and moves nothing.
    /// </summary>
    public static Tweener DoBezier(GameObject? go, Vector3[]? pointList, float duration)
    {
        // Null becomes an empty array, which passes TrueForAll, so the tween starts and the point
        // count is judged in the setter. The array is not copied: a point changed during the run
        // bends the rest of the path without a new finite test.
        Vector3[] points = pointList ?? [];
        return Start(nameof(DoBezier), go, duration, Array.TrueForAll(points, Finite), Transform(go), t =>
        {
            float last = 0f;
            return Engine.To(static () => 0f, value =>
            {
                // Skips a step that brings no new value. As last starts at 0, a first step at 0
                // does not put the object on the curve; for steps of 0, 0.25, 0.25 and 0.5 the
                // curve is evaluated at 0.25 and 0.5 only. The second test keeps a destroyed
                // transform from being written.
                if (value == last || !EngineObject.IsAlive(t))
                {
                    return;
                }
                // Stored before the count check, so a repeated value does not log a bad count
                // again.
                last = value;
                if (!BezierCurve.CanEvaluate(points.Length))
                {
                    VornEngine.Logging.EngineLog.Error(TweenFacadeMessages.DoBezierError);
                    return;
                }
                t.LocalPosition = BezierCurve.Evaluate(points, value);
            }, 1f, duration);
        });
    }
}
