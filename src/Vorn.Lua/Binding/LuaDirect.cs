using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VornEngine.Lua;

/// <summary>
/// The direct call path: a per-object member whose arguments and result are only numbers and
/// booleans, and which never calls scripts, can be called through LuaJIT's FFI instead of the
/// classic C API. The FFI call is compiled into the script's trace, which makes such a call several
/// times cheaper. The entry point below must not touch the Lua state, which is LuaJIT's rule for
/// FFI-called functions; it reads the object from the binder's object table, converts doubles and
/// returns a status that the Lua side checks.
/// </summary>
/// <remarks>
/// A member is called directly only when its registration says so (<see cref="LuaBind.Direct(LuaMethod)"/>);
/// anything else a member might do, such as raising an engine event that a script listens to, would
/// call back into Lua from inside the FFI call. Such a call back is refused (see <see cref="Enter"/>)
/// rather than allowed to corrupt the state.
/// </remarks>
internal static unsafe class LuaDirect
{
    /// <summary>The member ran; its result (if any) is in the result slot.</summary>
    internal const int Done = 0;

    /// <summary>The member did not run: the object is not what it takes (or was destroyed); the classic path reports why.</summary>
    internal const int Refused = 1;

    /// <summary>The member failed; <see cref="TakeError"/> has the message.</summary>
    internal const int Failed = 2;

    private static readonly object s_gate = new();
    private static volatile LuaBinder?[] s_binders = new LuaBinder?[8];

    [ThreadStatic]
    private static bool t_inDirectCall;

    [ThreadStatic]
    private static string? t_error;

    internal static IntPtr EntryPoint => (IntPtr)(delegate* unmanaged[Cdecl]<int, int, int, double*, double*, int>)&Call;

    /// <summary>True while a direct call runs on this thread: no Lua API may be used then.</summary>
    internal static bool InDirectCall => t_inDirectCall;

    /// <summary>
    /// The signature the Lua side builds its wrapper for: one letter per argument ("n" number,
    /// "b" boolean), then "&gt;" and the result's letter, or "&gt;" alone for none. Null when a type
    /// cannot cross directly.
    /// </summary>
    internal static string? Signature(Type[] arguments, Type? result)
    {
        char[] letters = new char[arguments.Length];
        for (int i = 0; i < arguments.Length; i++)
        {
            char? letter = Letter(arguments[i]);
            if (letter is null)
            {
                return null;
            }
            letters[i] = letter.Value;
        }
        if (result is null)
        {
            return new string(letters) + ">";
        }
        char? resultLetter = Letter(result);
        return resultLetter is null ? null : new string(letters) + ">" + resultLetter;
    }

    private static char? Letter(Type type) =>
        type == typeof(bool) ? 'b'
        : type == typeof(double) || type == typeof(float) || type == typeof(int) || type == typeof(long) ? 'n'
        : null;

    internal static int Add(LuaBinder binder)
    {
        lock (s_gate)
        {
            LuaBinder?[] binders = s_binders;
            int free = Array.IndexOf(binders, null);
            if (free < 0)
            {
                free = binders.Length;
                LuaBinder?[] grown = new LuaBinder?[binders.Length * 2];
                Array.Copy(binders, grown, binders.Length);
                s_binders = binders = grown;
            }
            binders[free] = binder;
            return free;
        }
    }

    internal static void Remove(int id)
    {
        lock (s_gate)
        {
            s_binders[id] = null;
        }
    }

    /// <summary>The message of the latest failed direct call on this thread, read once by the Lua side.</summary>
    internal static string TakeError()
    {
        string message = t_error ?? "a direct call failed without a message";
        t_error = null;
        return message;
    }

    /// <summary>Fails when called inside a direct call: the state is in the middle of a compiled FFI call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Enter()
    {
        if (t_inDirectCall)
        {
            throw new InvalidOperationException(LuaMessages.CallBackFromDirectCall);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Call(int binderId, int member, int slot, double* arguments, double* result)
    {
        t_inDirectCall = true;
        try
        {
            LuaBinder?[] binders = s_binders;
            LuaBinder? binder = (uint)binderId < (uint)binders.Length ? binders[binderId] : null;
            if (binder is null)
            {
                t_error = LuaMessages.StateClosed;
                return Failed;
            }
            return binder.InvokeDirect(member, slot, arguments, result);
        }
        catch (Exception e)
        {
            t_error = e.Message;
            return Failed;
        }
        finally
        {
            t_inDirectCall = false;
        }
    }
}

/// <summary>The double each number or boolean type crosses the direct path as.</summary>
internal static class LuaDirect<T>
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static T From(double value, int index)
    {
        if (typeof(T) == typeof(double))
        {
            return Unsafe.As<double, T>(ref value);
        }
        if (typeof(T) == typeof(float))
        {
            float f = (float)value;
            return Unsafe.As<float, T>(ref f);
        }
        if (typeof(T) == typeof(int))
        {
            if (value is >= int.MinValue and <= int.MaxValue)
            {
                int i = (int)value;
                return Unsafe.As<int, T>(ref i);
            }
            throw new LuaArgumentException(index, "number in the range of Int32", LuaMessages.NumberText(value));
        }
        if (typeof(T) == typeof(long))
        {
            if (value is >= long.MinValue and < 9.2233720368547758e18)
            {
                long l = (long)value;
                return Unsafe.As<long, T>(ref l);
            }
            throw new LuaArgumentException(index, "number in the range of Int64", LuaMessages.NumberText(value));
        }
        if (typeof(T) == typeof(bool))
        {
            bool b = value != 0;
            return Unsafe.As<bool, T>(ref b);
        }
        throw new NotSupportedException(LuaMessages.NoConversion(typeof(T)));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static double To(T value)
    {
        if (typeof(T) == typeof(double)) return Unsafe.As<T, double>(ref value);
        if (typeof(T) == typeof(float)) return Unsafe.As<T, float>(ref value);
        if (typeof(T) == typeof(int)) return Unsafe.As<T, int>(ref value);
        if (typeof(T) == typeof(long)) return Unsafe.As<T, long>(ref value);
        if (typeof(T) == typeof(bool)) return Unsafe.As<T, bool>(ref value) ? 1 : 0;
        throw new NotSupportedException(LuaMessages.NoConversion(typeof(T)));
    }
}
