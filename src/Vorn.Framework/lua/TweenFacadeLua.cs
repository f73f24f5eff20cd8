/*
 * Gives scripts the tween-making functions of TweenFacade, nearly all taking a scene object, an
 * end value and a duration. Most entries forward directly to the facade, which also receives a nil
 * object as null. The exception is ValueTo with tables: the private ValueTo works out the
 * dimension from the start table, converts both tables to vectors with the helpers below it, and
 * calls the matching facade overload. The optional forms, such as those with snapping, call
 * separate facade overloads.
 */
using System.Numerics;
using VornEngine.Lua;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornFramework;

/// <summary>
/// The script face of <see cref="TweenFacade"/>: class-level operations. The vector forms of
/// <c>ValueTo</c> are told apart by the components the start value has (w: 4D, z: 3D, else 2D),
/// since all three arrive as tables.
/// </summary>
internal static class TweenFacadeLua
{
    /// <summary>
    /// These are class-level functions, so scripts call them without creating an object, although
    /// New is bound as well. ValueTo tries numbers and tables as separate overloads: a start of 0
    /// and an end of 10 go straight to the facade, while two tables go through the private ValueTo.
    /// In the long DORotate form the mode comes before the duration, so DORotate(go, angle, 1, 0.5)
    /// means mode 1 over 0.5 seconds; elsewhere the optional argument comes last.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "TweenFacade", typeof(TweenFacade))
    {
        New = LuaBind.Overloads(LuaBind.Function(() => new TweenFacade())),
        Functions =
        {
            ["NoneTo"] = LuaBind.Function((float duration) => TweenFacade.NoneTo(duration)),
            ["ValueTo"] = LuaBind.Overloads(
                LuaBind.Function((LuaFunction? setter, double start, double end, float duration) => TweenFacade.ValueTo(setter, start, end, duration)),
                LuaBind.Function((LuaFunction? setter, LuaTable start, LuaTable end, float duration) => ValueTo(setter, start, end, duration))),
            ["EasedValue"] = LuaBind.Function((float from, float to, float normalizedTime, int ease) => TweenFacade.EasedValue(from, to, normalizedTime, ease)),
            ["DOMove"] = LuaBind.Function((GameObject? go, Vector3 pos, float duration) => TweenFacade.DOMove(go, pos, duration)),
            ["DOLocalMove"] = LuaBind.Function((GameObject? go, Vector3 pos, float duration) => TweenFacade.DOLocalMove(go, pos, duration)),
            ["DOAnchorPos"] = LuaBind.Function((GameObject? go, Vector2 pos, float duration) => TweenFacade.DOAnchorPos(go, pos, duration)),
            ["DOAnchorPos3D"] = LuaBind.Function((GameObject? go, Vector3 pos, float duration) => TweenFacade.DOAnchorPos3D(go, pos, duration)),
            ["DOAnchorPosX"] = LuaBind.Function((GameObject? go, float x, float duration) => TweenFacade.DOAnchorPosX(go, x, duration)),
            ["DOAnchorPosY"] = LuaBind.Function((GameObject? go, float y, float duration) => TweenFacade.DOAnchorPosY(go, y, duration)),
            ["DOSizeDelta"] = LuaBind.Function((GameObject? go, Vector3 sizeDelta, float duration) => TweenFacade.DOSizeDelta(go, sizeDelta, duration)),
            ["DOText"] = LuaBind.Function((GameObject? go, string? endValue, float duration) => TweenFacade.DOText(go, endValue, duration)),
            ["DOSizeDeltaX"] = LuaBind.Function((GameObject? go, float width, float duration) => TweenFacade.DOSizeDeltaX(go, width, duration)),
            ["DOSizeDeltaY"] = LuaBind.Function((GameObject? go, float hight, float duration) => TweenFacade.DOSizeDeltaY(go, hight, duration)),
            ["DOScale"] = LuaBind.Function((GameObject? go, Vector3 scale, float duration) => TweenFacade.DOScale(go, scale, duration)),
            ["DOScaleX"] = LuaBind.Function((GameObject? go, float x, float duration) => TweenFacade.DOScaleX(go, x, duration)),
            ["DOScaleY"] = LuaBind.Function((GameObject? go, float y, float duration) => TweenFacade.DOScaleY(go, y, duration)),
            ["DORotate"] = LuaBind.Overloads(
                LuaBind.Function((GameObject? go, Vector3 angle, float duration) => TweenFacade.DORotate(go, angle, duration)),
                LuaBind.Function((GameObject? go, Vector3 angle, int rotateMode, float duration) => TweenFacade.DORotate(go, angle, rotateMode, duration))),
            ["DOFade"] = LuaBind.Function((GameObject? go, float alpha, float duration) => TweenFacade.DOFade(go, alpha, duration)),
            ["DOCanvasGroupFade"] = LuaBind.Function((GameObject? go, float alpha, float duration) => TweenFacade.DOCanvasGroupFade(go, alpha, duration)),
            ["DOColor"] = LuaBind.Function((GameObject? go, Color color, float duration) => TweenFacade.DOColor(go, color, duration)),
            ["DOOffsetMin"] = LuaBind.Function((GameObject? go, Vector2 offsetMin, float duration) => TweenFacade.DOOffsetMin(go, offsetMin, duration)),
            ["DOOffsetMax"] = LuaBind.Function((GameObject? go, Vector2 offsetMax, float duration) => TweenFacade.DOOffsetMax(go, offsetMax, duration)),
            ["DOPreferredSize"] = LuaBind.Overloads(
                LuaBind.Function((GameObject? go, Vector2 size, float duration) => TweenFacade.DOPreferredSize(go, size, duration)),
                LuaBind.Function((GameObject? go, Vector2 size, float duration, bool snapping) => TweenFacade.DOPreferredSize(go, size, duration, snapping))),
            ["DONormalizedPos"] = LuaBind.Overloads(
                LuaBind.Function((GameObject? go, Vector2 endValue, float duration) => TweenFacade.DONormalizedPos(go, endValue, duration)),
                LuaBind.Function((GameObject? go, Vector2 endValue, float duration, bool snapping) => TweenFacade.DONormalizedPos(go, endValue, duration, snapping))),
            ["DOHorizontalNormalizedPos"] = LuaBind.Overloads(
                LuaBind.Function((GameObject? go, float endValue, float duration) => TweenFacade.DOHorizontalNormalizedPos(go, endValue, duration)),
                LuaBind.Function((GameObject? go, float endValue, float duration, bool snapping) => TweenFacade.DOHorizontalNormalizedPos(go, endValue, duration, snapping))),
            ["DOVerticalNormalizedPos"] = LuaBind.Overloads(
                LuaBind.Function((GameObject? go, float endValue, float duration) => TweenFacade.DOVerticalNormalizedPos(go, endValue, duration)),
                LuaBind.Function((GameObject? go, float endValue, float duration, bool snapping) => TweenFacade.DOVerticalNormalizedPos(go, endValue, duration, snapping))),
            ["DOFillAmount"] = LuaBind.Function((GameObject? go, float endValue, float duration) => TweenFacade.DOFillAmount(go, endValue, duration)),
            ["DoBezier"] = LuaBind.Function((GameObject? go, Vector3[]? pointList, float duration) => TweenFacade.DoBezier(go, pointList, duration)),
        },
    };

    /// <summary>
    /// Only the start table sets the dimension. With start {x=1, y=2} and end {x=3, y=4, z=5} the
    /// tween is 2D and the end's z is ignored; with a z in start but none in end, the end's z
    /// becomes NaN and the facade refuses it.
    /// </summary>
    private static Tweener ValueTo(LuaFunction? setter, LuaTable start, LuaTable end, float duration)
    {
        // Releases both table handles on every way out, including an exception. This is possible
        // because the components are copied into vectors first, so the tween does not need the
        // tables after this method returns.
        using (start)
        using (end)
        {
            // w must be tested before z, since a 4D table normally has both and would otherwise
            // lose its w. The test is for presence, not type: a text in w still selects 4D and is
            // then read as NaN.
            if (start["w"] is not null)
            {
                // All four components are now required in both tables; a start with w but no z
                // gets NaN for z.
                return TweenFacade.ValueTo(setter, Vector4Of(start), Vector4Of(end), duration);
            }
            // Reached only when start has no w, so a z here means three dimensions.
            if (start["z"] is not null)
            {
                return TweenFacade.ValueTo(setter, Vector3Of(start), Vector3Of(end), duration);
            }
            // The fallback needs no test of its own: even an empty start table ends here, and its
            // x and y are read as NaN.
            return TweenFacade.ValueTo(setter, Vector2Of(start), Vector2Of(end), duration);
        }
    }

    /// <summary>
    /// Reads x and y and ignores other keys; {x=3} gives (3, NaN).
    /// </summary>
    private static Vector2 Vector2Of(LuaTable t) => new(Number(t, "x"), Number(t, "y"));

    /// <summary>
    /// A missing component is not replaced by zero: {x=1, y=2} would give (1, 2, NaN).
    /// </summary>
    private static Vector3 Vector3Of(LuaTable t) => new(Number(t, "x"), Number(t, "y"), Number(t, "z"));

    /// <summary>
    /// Keeps the constructor's order, with w last; each component is narrowed from double to float
    /// by Number.
    /// </summary>
    private static Vector4 Vector4Of(LuaTable t) => new(Number(t, "x"), Number(t, "y"), Number(t, "z"), Number(t, "w"));

    // A missing or non-number component is not a number, which the facade refuses with its message.
    private static float Number(LuaTable t, string key) => t[key] is double d ? (float)d : float.NaN;
}
