using VornEngine.Lua;
using VornEngine.Tweening;
using VornEngine.Values;
using EngineTween = VornEngine.Tweening.Tween;

namespace VornFramework;

/// <summary>
/// A script's handle on one engine tween. The handle owns nothing: the engine decides when the tween
/// ends. Once the tween has ended (killed, or completed and auto-killed) the handle is inert: every
/// operation does nothing and the queries answer as for a finished tween, so a handle kept too long
/// never reaches a tween that is no longer its own. Script callbacks are closures over their function
/// handles; errors raised in them are caught and logged for this tween by the engine.
/// </summary>
public class Tween
{
    private static readonly IVornLogger s_logger = VornLogger.GetLogger<Tween>().WithPrefixVornTag();

    protected EngineTween? _tween;
    private List<LuaFunction>? _functions;
    private LuaFunction? _onKill;

    /// <summary>An inert handle, on no tween.</summary>
    public Tween()
    {
    }

    public Tween(EngineTween? tween)
    {
        _tween = tween;
        if (tween is { IsActive: true })
        {
            // The handle's own kill callback releases the script functions it keeps; a script's
            // OnKill runs inside it.
            tween.OnKill = Killed;
        }
    }

    /// <summary>The engine tween while it lives; null once it has ended.</summary>
    public EngineTween? GetTween() => _tween is { IsActive: true } ? _tween : null;

    public float timeScale
    {
        get => GetTween()?.TimeScale ?? 1f;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                s_logger.Error(TweenFacadeMessages.BadTimeScale(value));
                return;
            }
            if (GetTween() is { } tween)
            {
                tween.TimeScale = value;
            }
        }
    }

    public bool IsComplete() => _tween?.IsComplete ?? false;

    public bool IsPlaying() => GetTween()?.IsPlaying ?? false;

    public float Duration() => Duration(true);

    public float Duration(bool includeLoops) => _tween?.GetDuration(includeLoops) ?? 0f;

    public Tween OnUpdate(LuaFunction? func) => Set(func, static (t, a) => t.OnUpdate = a);

    public Tween OnComplete(LuaFunction? func) => Set(func, static (t, a) => t.OnComplete = a);

    public Tween OnStepComplete(LuaFunction? func) => Set(func, static (t, a) => t.OnStepComplete = a);

    public Tween OnStart(LuaFunction? func) => Set(func, static (t, a) => t.OnStart = a);

    public Tween OnPause(LuaFunction? func) => Set(func, static (t, a) => t.OnPause = a);

    public Tween OnPlay(LuaFunction? func) => Set(func, static (t, a) => t.OnPlay = a);

    public Tween OnRewind(LuaFunction? func) => Set(func, static (t, a) => t.OnRewind = a);

    public Tween OnKill(LuaFunction? func)
    {
        if (GetTween() is not null)
        {
            Keep(func);
            _onKill = func;
        }
        return this;
    }

    /// <summary>Keeps the current completion callback and adds one that runs it first, then <paramref name="func"/>.</summary>
    public Tween AddOnComplete(LuaFunction? func)
    {
        if (GetTween() is { } tween)
        {
            Keep(func);
            Action? kept = tween.OnComplete;
            tween.OnComplete = () =>
            {
                kept?.Invoke();
                func?.Call();
            };
        }
        return this;
    }

    public Tween SetDelay(float delay)
    {
        if (!(delay >= 0f) || float.IsInfinity(delay))
        {
            s_logger.Error(TweenFacadeMessages.BadDelay(delay));
            return this;
        }
        if (GetTween() is { } tween)
        {
            tween.Delay = delay;
        }
        return this;
    }

    public void Complete() => GetTween()?.Complete();

    public void Complete(bool withCallbacks) => GetTween()?.Complete(withCallbacks);

    public int CompletedLoops() => _tween?.CompletedLoops ?? 0;

    public void Rewind() => GetTween()?.Rewind();

    public Tween SetLoops(int loops) => SetLoops(loops, (int)LoopType.Restart);

    public Tween SetLoops(int loops, int type)
    {
        if (loops == 0 || loops < -1 || !Enum.IsDefined((LoopType)type))
        {
            s_logger.Error(TweenFacadeMessages.BadLoops(loops, type));
            return this;
        }
        GetTween()?.SetLoops(loops, (LoopType)type);
        return this;
    }

    public void Kill() => GetTween()?.Kill();

    public void Kill(bool complete) => GetTween()?.Kill(complete);

    public void Play() => GetTween()?.Play();

    public void Pause() => GetTween()?.Pause();

    public Tween SetEase(int ease)
    {
        if (!Easing.IsDefined(ease))
        {
            s_logger.Error(TweenFacadeMessages.BadEase(ease));
            return this;
        }
        if (GetTween() is { } tween)
        {
            tween.Ease = (Ease)ease;
            tween.CustomEase = null;
            tween.EaseCurve = null;
        }
        return this;
    }

    /// <summary>A custom ease: the engine asks with (time, duration, overshoot, period) and gets easeFun(time, duration).</summary>
    public Tween SetEase(EaseFunction? easeFun)
    {
        if (GetTween() is { } tween)
        {
            tween.CustomEase = easeFun;
            tween.EaseCurve = null;
        }
        return this;
    }

    public Tween SetEase(Curve? animCurve)
    {
        if (GetTween() is { } tween)
        {
            tween.CustomEase = null;
            tween.EaseCurve = animCurve;
        }
        return this;
    }

    public Tween SetAutoKill() => SetAutoKill(true);

    public Tween SetAutoKill(bool autoKillOnCompletion)
    {
        if (GetTween() is { } tween)
        {
            tween.AutoKill = autoKillOnCompletion;
        }
        return this;
    }

    public void Restart() => GetTween()?.Restart();

    public override string ToString() => _tween is null ? GetType().Name : $"{GetType().Name}({_tween})";

    /// <summary>A callback of no arguments that calls <paramref name="func"/>, or does nothing when there is none.</summary>
    internal static Action Callback(LuaFunction? func) => func is null ? static () => { } : func.Call;

    /// <summary>Keeps a script function until the tween ends, when the handle releases it.</summary>
    internal void Keep(LuaFunction? func)
    {
        if (func is not null)
        {
            (_functions ??= []).Add(func);
        }
    }

    private Tween Set(LuaFunction? func, Action<EngineTween, Action> assign)
    {
        if (GetTween() is { } tween)
        {
            Keep(func);
            assign(tween, Callback(func));
        }
        return this;
    }

    private void Killed()
    {
        try
        {
            _onKill?.Call();
        }
        finally
        {
            ReleaseFunctions();
        }
    }

    private void ReleaseFunctions()
    {
        if (_functions is null)
        {
            return;
        }
        List<LuaFunction> functions = _functions;
        _functions = null;
        _onKill = null;
        foreach (LuaFunction function in functions)
        {
            function.Dispose();
        }
    }
}
