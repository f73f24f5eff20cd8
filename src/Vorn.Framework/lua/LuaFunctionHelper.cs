using VornEngine.Lua;

namespace VornFramework;

/// <summary>
/// The one way framework code calls a script's callback: a released or absent handle is skipped, and a
/// script error never escapes into framework code — it is logged and kept in <see cref="CaughtException"/>
/// until the next call of this class. Arguments are pushed by their static types (numbers, booleans,
/// texts, vectors as tables, objects as userdata, byte arrays as exact strings), so calls do not box.
/// </summary>
public static class LuaFunctionHelper
{
    private static readonly IVornLogger s_logger = VornLogger.GetLogger("LuaFunctionHelper").WithPrefixVornTag();

    /// <summary>The error caught by the latest call of this class, or null when it succeeded or was skipped.</summary>
    public static Exception? CaughtException { get; private set; }

    internal static void ResetState() => CaughtException = null;

    public static void Call(LuaFunction? function)
    {
        if (Begin(function))
        {
            try
            {
                function!.Call();
            }
            catch (Exception e)
            {
                Caught(e);
            }
        }
    }

    public static void Call<T1>(LuaFunction? function, T1 a1)
    {
        if (Begin(function))
        {
            try
            {
                function!.Call(a1);
            }
            catch (Exception e)
            {
                Caught(e);
            }
        }
    }

    public static void Call<T1, T2>(LuaFunction? function, T1 a1, T2 a2)
    {
        if (Begin(function))
        {
            try
            {
                function!.Call(a1, a2);
            }
            catch (Exception e)
            {
                Caught(e);
            }
        }
    }

    public static void Call<T1, T2, T3>(LuaFunction? function, T1 a1, T2 a2, T3 a3)
    {
        if (Begin(function))
        {
            try
            {
                function!.Call(a1, a2, a3);
            }
            catch (Exception e)
            {
                Caught(e);
            }
        }
    }

    /// <summary>
    /// Calls a typed delegate a script made from its function, which the framework holds instead of
    /// a handle, behind the same boundary: an absent one is skipped, an error is logged and kept.
    /// </summary>
    public static void Call<T1, T2>(Action<T1, T2>? callback, T1 a1, T2 a2)
    {
        CaughtException = null;
        if (callback is null)
        {
            return;
        }
        try
        {
            callback(a1, a2);
        }
        catch (Exception e)
        {
            Caught(e);
        }
    }

    /// <summary>The function's first result as <typeparamref name="TResult"/>; the default value when skipped or failed.</summary>
    public static TResult? Invoke<T1, TResult>(LuaFunction? function, T1 a1)
    {
        if (Begin(function))
        {
            try
            {
                return function!.Invoke<T1, TResult>(a1);
            }
            catch (Exception e)
            {
                Caught(e);
            }
        }
        return default;
    }

    public static TResult? Invoke<T1, T2, TResult>(LuaFunction? function, T1 a1, T2 a2)
    {
        if (Begin(function))
        {
            try
            {
                return function!.Invoke<T1, T2, TResult>(a1, a2);
            }
            catch (Exception e)
            {
                Caught(e);
            }
        }
        return default;
    }

    /// <summary>
    /// Releases the handle, unless it is absent, already released, or running: a callback must not
    /// release the handle that is running it.
    /// </summary>
    public static void Dispose(LuaFunction? function)
    {
        if (!Begin(function) || function!.IsRunning)
        {
            return;
        }
        try
        {
            function.Dispose();
        }
        catch (Exception e)
        {
            Caught(e);
        }
    }

    private static bool Begin(LuaFunction? function)
    {
        CaughtException = null;
        return function is not null && function.IsAlive;
    }

    private static void Caught(Exception e)
    {
        CaughtException = e;
        s_logger.Error(e.Message);
    }
}
