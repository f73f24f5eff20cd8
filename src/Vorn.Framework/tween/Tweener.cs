/*
 * Wraps one engine tween and adds the From operation to the handle. The constructor tests the
 * tween's value type once and keeps the matching typed From method as a delegate, which From calls
 * later.
 */
using EngineTween = VornEngine.Tweening.Tween;

namespace VornFramework;

/// <summary>A handle on a single-value engine tween.</summary>
public class Tweener : Tween
{
    /// <summary>
    /// Null for an inert handle and for a tween of none of the tested types; From then changes
    /// nothing.
    /// </summary>
    private readonly Action? _from;

    /// <summary>An inert handle, on no tween.</summary>
    public Tweener()
    {
    }

    public Tweener(EngineTween? tween) : base(tween)
    {
        if (tween is VornEngine.Tweening.Tweener<float> f)
        {
            _from = f.From;
        }
        else if (tween is VornEngine.Tweening.Tweener<double> d)
        {
            _from = d.From;
        }
        else if (tween is VornEngine.Tweening.Tweener<System.Numerics.Vector2> v2)
        {
            _from = v2.From;
        }
        else if (tween is VornEngine.Tweening.Tweener<System.Numerics.Vector3> v3)
        {
            _from = v3.From;
        }
        else if (tween is VornEngine.Tweening.Tweener<System.Numerics.Vector4> v4)
        {
            _from = v4.From;
        }
        else if (tween is VornEngine.Tweening.Tweener<VornEngine.Values.Color> c)
        {
            _from = c.From;
        }
        else if (tween is VornEngine.Tweening.Tweener<string> s)
        {
            _from = s.From;
        }
    }

    /// <summary>Runs the tween from its end value to the target's current value instead.</summary>
    public Tweener From()
    {
        // The delegate still refers to the tween it was made from, so the handle is asked first
        // whether it has one.
        if (GetTween() is not null)
        {
            _from?.Invoke();
        }
        return this;
    }
}
