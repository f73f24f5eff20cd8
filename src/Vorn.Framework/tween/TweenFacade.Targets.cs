/*
 * Carries the facade's object tweens from call to handle: find the component, check the call,
 * start the engine tween, wrap it. The lookups give null for a dead object or a missing component,
 * and the generic Start turns that null into a logged error and an inert handle. Its checks run in
 * a fixed order and stop at the first failure, so a refused call logs one error and never runs its
 * start callback.
 */
using System.Numerics;
using VornEngine.Lua;
using VornEngine.SceneGraph;
using VornEngine.Tweening;
using VornEngine.Values;

namespace VornFramework;

public sealed partial class TweenFacade
{
    private static TweenEngine Engine => TweenEngine.Current;

    private static Transform? Transform(GameObject? go) => EngineObject.IsAlive(go) ? go!.Transform : null;

    /// <summary>
    /// Null also when the object is alive but has a plain transform, which Start then reports as a
    /// missing rect.
    /// </summary>
    private static RectTransform? Rect(GameObject? go) => EngineObject.IsAlive(go) ? go!.Transform as RectTransform : null;

    private static T? Component<T>(GameObject? go) where T : Component => EngineObject.IsAlive(go) ? go!.FindComponent<T>() : null;

    private static Tweener Start(string operation, GameObject? go, float duration, bool finite, Transform? transform, Func<Transform, VornEngine.Tweening.Tween> start) =>
        Start(operation, go, duration, finite, transform, "transform", start);

    private static Tweener Start(string operation, GameObject? go, float duration, bool finite, RectTransform? rect, Func<RectTransform, VornEngine.Tweening.Tween> start) =>
        Start(operation, go, duration, finite, rect, "rect", start);

    /// <summary>Checks the object, its component, the duration and the end value, then starts the tween on the component.</summary>
    private static Tweener Start<T>(string operation, GameObject? go, float duration, bool finite, T? target, string component, Func<T, VornEngine.Tweening.Tween> start)
        where T : Component
    {
        // Tested before the target, since the lookups give null for a dead object too and the log
        // should name the real cause.
        if (!EngineObject.IsAlive(go))
        {
            s_logger.Error(TweenFacadeMessages.NoObject(operation));
            return new Tweener();
        }
        if (target is null)
        {
            s_logger.Error(TweenFacadeMessages.NoComponent(operation, go!.Name, component));
            return new Tweener();
        }
        if (!CheckDuration(operation, duration) || !CheckValue(operation, finite))
        {
            return new Tweener();
        }
        VornEngine.Tweening.Tween tween = start(target);
        tween.Target = target;
        tween.Name = $"{operation}({go!.Name})";
        return new Tweener(tween);
    }

    private static bool CheckDuration(string operation, float duration)
    {
        // NaN fails the comparison and positive infinity the second test; zero passes.
        if (duration >= 0f && float.IsFinite(duration))
        {
            return true;
        }
        s_logger.Error(TweenFacadeMessages.BadDuration(operation, duration));
        return false;
    }

    private static bool CheckValue(string operation, bool finite)
    {
        if (!finite)
        {
            s_logger.Error(TweenFacadeMessages.BadValue(operation));
        }
        return finite;
    }

    private static Tweener Own(Tweener handle, LuaFunction? setter)
    {
        handle.Keep(setter);
        return handle;
    }

    /// <summary>
    /// Snapping is a property of the typed engine tween, so it is set after the start; an inert
    /// handle has no tween, matches no case and comes back unchanged.
    /// </summary>
    private static Tweener Snapped(Tweener handle, bool snapping)
    {
        switch (handle.GetTween())
        {
            case Tweener<float> f:
                f.Snapping = snapping;
                break;
            case Tweener<Vector2> v:
                v.Snapping = snapping;
                break;
        }
        return handle;
    }

    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    /// <summary>
    /// DoBezier also uses this overload as the predicate for its points.
    /// </summary>
    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Finite(Vector4 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(v.W);

    private static bool Finite(Color c) => float.IsFinite(c.R) && float.IsFinite(c.G) && float.IsFinite(c.B) && float.IsFinite(c.A);
}
