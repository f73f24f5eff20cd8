using System.Runtime.CompilerServices;

namespace VornEngine.Lua;

/// <summary>
/// The conversion between Lua values and <typeparamref name="T"/>, chosen once per type. Numbers and
/// booleans take branches the JIT folds away for each value type, so converting them neither boxes
/// nor calls through a delegate; everything else goes to the converter made for the type.
/// </summary>
public static class LuaValue<T>
{
    private static readonly LuaConverter<T> s_converter = LuaConverters.Create<T>();

    /// <summary>What scripts are told was expected, such as "number" or "VornEngine.GameObject".</summary>
    public static string Expected => s_converter.Expected;

    /// <summary>True when the value at <paramref name="index"/> has a Lua type this parameter takes (overload choice).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Fits(LuaBinder binder, LuaStack stack, int index)
    {
        if (typeof(T) == typeof(double) || typeof(T) == typeof(float) || typeof(T) == typeof(int) || typeof(T) == typeof(long))
        {
            return stack.TypeOf(index) == LuaType.Number;
        }
        if (typeof(T) == typeof(bool))
        {
            return stack.TypeOf(index) == LuaType.Boolean;
        }
        return s_converter.Fits(binder, stack, index);
    }

    /// <summary>The value at <paramref name="index"/> as <typeparamref name="T"/>, or a <see cref="LuaArgumentException"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Check(LuaBinder binder, LuaStack stack, int index)
    {
        if (typeof(T) == typeof(double))
        {
            double value = stack.CheckNumber(index);
            return Unsafe.As<double, T>(ref value);
        }
        if (typeof(T) == typeof(float))
        {
            float value = (float)stack.CheckNumber(index);
            return Unsafe.As<float, T>(ref value);
        }
        if (typeof(T) == typeof(int))
        {
            int value = LuaConverters.ToInt32(stack, index);
            return Unsafe.As<int, T>(ref value);
        }
        if (typeof(T) == typeof(bool))
        {
            bool value = LuaConverters.ToBoolean(stack, index);
            return Unsafe.As<bool, T>(ref value);
        }
        return s_converter.Check(binder, stack, index);
    }

    /// <summary>Pushes <paramref name="value"/> as the Lua value scripts see for it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(LuaBinder binder, LuaStack stack, T value)
    {
        if (typeof(T) == typeof(double))
        {
            stack.PushNumber(Unsafe.As<T, double>(ref value));
            return;
        }
        if (typeof(T) == typeof(float))
        {
            stack.PushNumber(Unsafe.As<T, float>(ref value));
            return;
        }
        if (typeof(T) == typeof(int))
        {
            stack.PushNumber(Unsafe.As<T, int>(ref value));
            return;
        }
        if (typeof(T) == typeof(bool))
        {
            stack.PushBoolean(Unsafe.As<T, bool>(ref value));
            return;
        }
        s_converter.Push(binder, stack, value);
    }
}
