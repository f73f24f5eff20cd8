using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VornEngine.Lua;

/// <summary>
/// The direct call path: a member whose arguments are only numbers and booleans (and at most one
/// text), and whose result is one of those or an object, is called through LuaJIT's FFI instead of the classic C API. The FFI
/// call is compiled into the script's trace, which makes such a call several times cheaper. The
/// entry point below must not touch the Lua state, which is LuaJIT's rule for FFI-called functions;
/// it reads the object from the binder's object table, converts doubles and returns a status that
/// the Lua side checks.
/// </summary>
/// <remarks>
/// Every member of such a shape is called directly unless its registration says it calls scripts
/// (<see cref="LuaBind.CallsScripts(LuaMethod)"/>): raising an engine event that a script listens to
/// would call back into Lua from inside the FFI call. Such a call back is refused (see <see cref="Enter"/>)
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

    /// <summary>The slot an object result reports when the result is null.</summary>
    internal const double NilObject = -1;

    /// <summary>The slot an object result reports when the object has no userdata yet: the Lua side asks for it.</summary>
    internal const double NewObject = -2;

    private static readonly object s_gate = new();
    private static volatile LuaBinder?[] s_binders = new LuaBinder?[8];

    [ThreadStatic]
    private static bool t_inDirectCall;

    [ThreadStatic]
    private static string? t_error;

    // The text argument of the direct call running on this thread: the Lua string's own bytes.
    [ThreadStatic]
    private static byte* t_text;

    [ThreadStatic]
    private static int t_textLength;

    // The strings made for recent text arguments, by the address of the Lua string's bytes. Scripts
    // tend to pass the same literal again and again, so the text is decoded once, not per call; the
    // bytes are compared each time because a collected string's address can come back with other text.
    [ThreadStatic]
    private static DecodedText?[]? t_texts;

    internal static IntPtr EntryPoint => (IntPtr)(delegate* unmanaged[Cdecl]<int, int, int, double*, double*, int>)&Call;

    internal static IntPtr TextEntryPoint =>
        (IntPtr)(delegate* unmanaged[Cdecl]<int, int, int, double*, double*, byte*, int, int>)&CallWithText;

    /// <summary>True while a direct call runs on this thread: no Lua API may be used then.</summary>
    internal static bool InDirectCall => t_inDirectCall;

    /// <summary>
    /// The signature the Lua side builds its wrapper for: one letter per argument ("n" number,
    /// "b" boolean, "s" text), then "&gt;" and the result's letter ("o" for an object), or "&gt;"
    /// alone for none. Null when a type cannot cross directly.
    /// </summary>
    internal static string? Signature(Type[] arguments, Type? result)
    {
        char[] letters = new char[arguments.Length];
        for (int i = 0; i < arguments.Length; i++)
        {
            char? letter = arguments[i] == typeof(string) ? 's' : Letter(arguments[i]);
            if (letter is null)
            {
                return null;
            }
            letters[i] = letter.Value;
        }
        if (letters.Count(l => l == 's') > 1)
        {
            return null;
        }
        if (result is null)
        {
            return new string(letters) + ">";
        }
        char? resultLetter = IsObject(result) ? 'o' : Letter(result);
        return resultLetter is null ? null : new string(letters) + ">" + resultLetter;
    }

    private static char? Letter(Type type) =>
        type == typeof(bool) ? 'b'
        : type == typeof(double) || type == typeof(float) || type == typeof(int) || type == typeof(long) ? 'n'
        : null;

    // The types that cross as the userdata of an object of ours, whatever the object's runtime class.
    private static bool IsObject(Type type) =>
        !type.IsValueType && !type.IsArray && type != typeof(string) && type != typeof(object)
        && !typeof(Delegate).IsAssignableFrom(type) && !typeof(LuaReference).IsAssignableFrom(type);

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

    /// <summary>The text argument of the running direct call, decoded as UTF-8 the way the classic path reads strings.</summary>
    internal static string TextArgument()
    {
        ReadOnlySpan<byte> bytes = new(t_text, t_textLength);
        DecodedText?[] texts = t_texts ??= new DecodedText?[64];
        int index = (int)(((nuint)t_text >> 4) & 63);
        DecodedText? cached = texts[index];
        if (cached is not null && bytes.SequenceEqual(cached.Bytes))
        {
            return cached.Text;
        }
        byte[] copy = bytes.ToArray();
        string text = System.Text.Encoding.UTF8.GetString(copy);
        texts[index] = new DecodedText(copy, text);
        return text;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CallWithText(int binderId, int member, int slot, double* arguments, double* result, byte* text, int length)
    {
        t_text = text;
        t_textLength = length;
        return Invoke(binderId, member, slot, arguments, result);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Call(int binderId, int member, int slot, double* arguments, double* result) =>
        Invoke(binderId, member, slot, arguments, result);

    private static int Invoke(int binderId, int member, int slot, double* arguments, double* result)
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

    private sealed record DecodedText(byte[] Bytes, string Text);
}

/// <summary>The double each number, boolean or object type crosses the direct path as.</summary>
internal static class LuaDirect<T>
{
    /// <summary>
    /// The argument as <typeparamref name="T"/>; false for a number out of the type's range, which
    /// the classic path then reports with its own message.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool TryFrom(double value, out T converted)
    {
        if (typeof(T) == typeof(double))
        {
            converted = Unsafe.As<double, T>(ref value);
            return true;
        }
        if (typeof(T) == typeof(float))
        {
            float f = (float)value;
            converted = Unsafe.As<float, T>(ref f);
            return true;
        }
        if (typeof(T) == typeof(int))
        {
            int i = value is >= int.MinValue and <= int.MaxValue ? (int)value : 0;
            converted = Unsafe.As<int, T>(ref i);
            return value is >= int.MinValue and <= int.MaxValue;
        }
        if (typeof(T) == typeof(long))
        {
            long l = value is >= long.MinValue and < 9.2233720368547758e18 ? (long)value : 0;
            converted = Unsafe.As<long, T>(ref l);
            return value is >= long.MinValue and < 9.2233720368547758e18;
        }
        if (typeof(T) == typeof(bool))
        {
            bool b = value != 0;
            converted = Unsafe.As<bool, T>(ref b);
            return true;
        }
        if (typeof(T) == typeof(string))
        {
            string text = LuaDirect.TextArgument();
            converted = Unsafe.As<string, T>(ref text);
            return true;
        }
        throw new NotSupportedException(LuaMessages.NoConversion(typeof(T)));
    }

    /// <summary>The result as a double: an object result is its slot (see <see cref="LuaBinder.DirectObject"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static double To(LuaBinder binder, T value)
    {
        if (!typeof(T).IsValueType) return binder.DirectObject(value);
        if (typeof(T) == typeof(double)) return Unsafe.As<T, double>(ref value);
        if (typeof(T) == typeof(float)) return Unsafe.As<T, float>(ref value);
        if (typeof(T) == typeof(int)) return Unsafe.As<T, int>(ref value);
        if (typeof(T) == typeof(long)) return Unsafe.As<T, long>(ref value);
        if (typeof(T) == typeof(bool)) return Unsafe.As<T, bool>(ref value) ? 1 : 0;
        throw new NotSupportedException(LuaMessages.NoConversion(typeof(T)));
    }
}
