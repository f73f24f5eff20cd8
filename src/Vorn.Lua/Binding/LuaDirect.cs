using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using VornEngine.SceneGraph;

namespace VornEngine.Lua;

/// <summary>
/// The direct call path: a member whose arguments are numbers, booleans, enumerations, texts and
/// objects, and whose result is a number, a boolean, an enumeration or an object, is called through
/// LuaJIT's FFI instead of the classic C API. The FFI call is compiled into the script's trace, which
/// makes such a call several times cheaper. The entry point below must not touch the Lua state,
/// which is LuaJIT's rule for FFI-called functions; it reads objects from the binder's object table,
/// converts doubles and returns a status that the Lua side checks.
/// </summary>
/// <remarks>
/// Every member of such a shape is called directly unless its registration says it calls scripts
/// (<see cref="LuaBind.CallsScripts(LuaMethod)"/>): raising an engine event that a script listens to
/// would call back into Lua from inside the FFI call. Such a call back is refused (see
/// <see cref="LuaState.InDirectCall"/>) rather than allowed to corrupt the state.
/// </remarks>
internal static unsafe class LuaDirect
{
    /// <summary>The member ran; its result (if any) is in the result slot.</summary>
    internal const int Done = 0;

    /// <summary>The member did not run: the object is not what it takes (or was destroyed); the classic path reports why.</summary>
    internal const int Refused = 1;

    /// <summary>The member failed; <see cref="TakeError"/> has the message.</summary>
    internal const int Failed = 2;

    /// <summary>The slot of nil, as an object argument or an object result.</summary>
    internal const double NilObject = -1;

    /// <summary>The slot an object result reports when the object has no userdata yet: the Lua side asks for it.</summary>
    internal const double NewObject = -2;

    /// <summary>The most arguments a direct call carries, the object not counted: the size of Binder.lua's argument blocks.</summary>
    internal const int MostArguments = 4;

    private static readonly object s_gate = new();
    private static volatile LuaBinder?[] s_binders = new LuaBinder?[8];

    [ThreadStatic]
    private static string? t_error;

    internal static IntPtr EntryPoint => (IntPtr)(delegate* unmanaged[Cdecl]<int, int, int, double*, byte**, double*, int>)&Call;

    /// <summary>
    /// The signature the Lua side builds its wrapper for: one letter per argument ("n" number or
    /// enumeration, "b" boolean, "s" text, "o" object), then "&gt;" and the result's letter, or
    /// "&gt;" alone for none. Null when a type cannot cross directly.
    /// </summary>
    internal static string? Signature(Type[] arguments, Type? result)
    {
        if (arguments.Length > MostArguments)
        {
            return null;
        }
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
        if (result is null)
        {
            return new string(letters) + ">";
        }
        // Text results keep the classic path, which pushes their exact bytes.
        char? resultLetter = result == typeof(string) ? null : Letter(result);
        return resultLetter is null ? null : new string(letters) + ">" + resultLetter;
    }

    private static char? Letter(Type type) =>
        type == typeof(bool) ? 'b'
        : type == typeof(double) || type == typeof(float) || type == typeof(int) || type == typeof(long) || type.IsEnum ? 'n'
        : IsObject(type) ? 'o'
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

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Call(int binderId, int member, int slot, double* values, byte** texts, double* result) =>
        Invoke(binderId, member, slot, values, texts, result);

    private static int Invoke(int binderId, int member, int slot, double* values, byte** texts, double* result)
    {
        LuaBinder?[] binders = s_binders;
        LuaBinder? binder = (uint)binderId < (uint)binders.Length ? binders[binderId] : null;
        if (binder is null)
        {
            t_error = LuaMessages.StateClosed;
            return Failed;
        }
        // The flag lives on the state, not the thread: only the state the call came from is in the
        // middle of a compiled FFI call, and a field costs less than thread-local storage per call.
        LuaState state = binder.State;
        state.InDirectCall = true;
        try
        {
            return binder.InvokeDirect(member, slot, new DirectArguments(binder, values, texts), result);
        }
        catch (Exception e)
        {
            t_error = e.Message;
            return Failed;
        }
        finally
        {
            state.InDirectCall = false;
        }
    }
}

/// <summary>
/// The arguments of one direct call as the Lua side stored them: a double per argument (a number, a
/// boolean as 0 or 1, an object's slot or <see cref="LuaDirect.NilObject"/>, a text's length) and,
/// for texts, the Lua string's own bytes, which the wrapper's locals keep alive during the call.
/// </summary>
internal readonly unsafe struct DirectArguments(LuaBinder binder, double* values, byte** texts)
{
    internal LuaBinder Binder { get; } = binder;

    internal double Value(int index) => values[index];

    internal string Text(int index) => Binder.DirectText(texts[index], (int)values[index]);
}

/// <summary>The double each number, boolean, enumeration or object type crosses the direct path as.</summary>
internal static class LuaDirect<T>
{
    // Enumerations read back as numbers of their underlying type's sign, as the classic path pushes them.
    private static readonly bool s_signedEnum = typeof(T).IsEnum
        && Type.GetTypeCode(Enum.GetUnderlyingType(typeof(T))) is TypeCode.SByte or TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64;

    /// <summary>
    /// The argument at <paramref name="index"/> as <typeparamref name="T"/>; false for a number out
    /// of the type's range, an object of another class or a destroyed one, which the classic path then
    /// reports with its own message.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool TryFrom(in DirectArguments arguments, int index, out T converted)
    {
        if (typeof(T) == typeof(string))
        {
            string text = arguments.Text(index);
            converted = Unsafe.As<string, T>(ref text);
            return true;
        }
        if (!typeof(T).IsValueType)
        {
            return TryObject(arguments, index, out converted);
        }
        return TryFrom(arguments.Value(index), out converted);
    }

    /// <summary>A number or boolean argument as <typeparamref name="T"/>; false for a number out of the type's range.</summary>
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
        if (typeof(T).IsEnum)
        {
            converted = FromEnumNumber(value);
            return true;
        }
        throw new NotSupportedException(LuaMessages.NoConversion(typeof(T)));
    }

    /// <summary>An enumeration from a script's number: the cast C# does for (T)(long)number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static T FromEnumNumber(double number)
    {
        long value = (long)number;
        switch (Unsafe.SizeOf<T>())
        {
            case 1:
                byte b = (byte)value;
                return Unsafe.As<byte, T>(ref b);
            case 2:
                short s = (short)value;
                return Unsafe.As<short, T>(ref s);
            case 4:
                int i = (int)value;
                return Unsafe.As<int, T>(ref i);
            default:
                return Unsafe.As<long, T>(ref value);
        }
    }

    /// <summary>An enumeration as the number scripts see.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static double EnumNumber(T value) => Unsafe.SizeOf<T>() switch
    {
        1 => s_signedEnum ? Unsafe.As<T, sbyte>(ref value) : Unsafe.As<T, byte>(ref value),
        2 => s_signedEnum ? Unsafe.As<T, short>(ref value) : Unsafe.As<T, ushort>(ref value),
        4 => s_signedEnum ? Unsafe.As<T, int>(ref value) : Unsafe.As<T, uint>(ref value),
        _ => s_signedEnum ? Unsafe.As<T, long>(ref value) : Unsafe.As<T, ulong>(ref value),
    };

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
        if (typeof(T).IsEnum) return EnumNumber(value);
        throw new NotSupportedException(LuaMessages.NoConversion(typeof(T)));
    }

    // An object argument: nil is null, as the classic path reads it; anything else must be a live T.
    private static bool TryObject(in DirectArguments arguments, int index, out T converted)
    {
        double slot = arguments.Value(index);
        if (slot == LuaDirect.NilObject)
        {
            converted = default!;
            return true;
        }
        if (arguments.Binder.DirectArgument(slot) is T typed and not EngineObject { IsDestroyed: true })
        {
            converted = typed;
            return true;
        }
        converted = default!;
        return false;
    }
}
