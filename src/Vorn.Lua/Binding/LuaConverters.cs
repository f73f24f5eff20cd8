/*
 * Turns Lua stack values into C# values and back, with one converter for each supported C# type.
 * Create picks it from the type: listed types first, then enumerations, one-dimensional arrays,
 * delegates and other reference types through generic converters. ArrayConverter goes back through
 * LuaValue for its elements, so nested arrays repeat the same choice. Objects, delegates, handles
 * and untyped values need the binder, while numbers, booleans, texts and enumerations are
 * converted without it. Fits and Check are separate questions: Fits can refuse a value that Check
 * would still convert, and can accept a table whose elements Check then rejects.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using VornEngine.Values;

namespace VornEngine.Lua;

/// <summary>Chooses the converter of each C# type once, at the first use of <see cref="LuaValue{T}"/>.</summary>
internal static class LuaConverters
{
    /// <summary>
    /// The cast requires the chosen converter to be for exactly the type that was tested; a wrong
    /// pairing throws InvalidCastException here, before any value is converted.
    /// </summary>
    internal static LuaConverter<T> Create<T>() => (LuaConverter<T>)Create(typeof(T));

    /// <summary>
    /// Exact matches must precede the general tests, because several types satisfy both: byte[] is
    /// also an array, and string, object, LuaFunction and LuaTable are also reference types. Below
    /// the array test, byte[] would go to ArrayConverter and cross as a table of numbers instead of
    /// a string.
    /// </summary>
    private static object Create(Type type)
    {
        if (type == typeof(double)) return new NumberConverter<double>("number");
        if (type == typeof(float)) return new NumberConverter<float>("number");
        if (type == typeof(int)) return new NumberConverter<int>("number");
        if (type == typeof(long)) return new NumberConverter<long>("number");
        if (type == typeof(uint)) return new NumberConverter<uint>("number");
        if (type == typeof(ulong)) return new NumberConverter<ulong>("number");
        if (type == typeof(short)) return new NumberConverter<short>("number");
        if (type == typeof(ushort)) return new NumberConverter<ushort>("number");
        if (type == typeof(byte)) return new NumberConverter<byte>("number");
        if (type == typeof(sbyte)) return new NumberConverter<sbyte>("number");
        if (type == typeof(bool)) return new BooleanConverter();
        if (type == typeof(string)) return new StringConverter();
        if (type == typeof(byte[])) return new BytesConverter();
        if (type == typeof(object)) return new AnyConverter();
        if (type == typeof(LuaFunction)) return new FunctionConverter();
        if (type == typeof(LuaTable)) return new TableConverter();
        if (type == typeof(Vector2)) return new Vector2Converter();
        if (type == typeof(Vector3)) return new Vector3Converter();
        if (type == typeof(Vector4)) return new Vector4Converter();
        if (type == typeof(Quaternion)) return new QuaternionConverter();
        if (type == typeof(Color)) return new ColorConverter();
        if (type == typeof(Rect)) return new RectConverter();
        if (type.IsEnum) return Make(typeof(EnumConverter<>), type);
        // Arrays and delegates are reference types too, so both tests must stand before the
        // ObjectConverter one. An int[,] has rank 2, fails this test and ends up as an ordinary
        // object.
        if (type.IsArray && type.GetArrayRank() == 1) return Make(typeof(ArrayConverter<>), type.GetElementType()!);
        if (typeof(Delegate).IsAssignableFrom(type)) return Make(typeof(DelegateConverter<>), type);
        if (!type.IsValueType) return Make(typeof(ObjectConverter<>), type);
        // Value types that no test above accepts end here, for example char, decimal or a nullable
        // int.
        throw new NotSupportedException(LuaMessages.NoConversion(type));
    }

    // Reflection here runs once per type, when a registration first mentions it; calls never see it.
    private static object Make(Type generic, Type argument) =>
        Activator.CreateInstance(generic.MakeGenericType(argument))!;

    /// <summary>
    /// The range is tested before truncation, so -3.7 becomes -3 but 2147483647.5 is refused. NaN
    /// fails both comparisons and is refused as well.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int ToInt32(LuaStack stack, int index)
    {
        double value = stack.CheckNumber(index);
        // Lua numbers are doubles; a script's 3.0 is the integer 3, and fractions truncate as C# casts do.
        if (value is >= int.MinValue and <= int.MaxValue)
        {
            return (int)value;
        }
        throw new LuaArgumentException(index, "number in the range of Int32", LuaMessages.NumberText(value));
    }

    /// <summary>A boolean argument; nil reads as false, as Lua's own truth test would have it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool ToBoolean(LuaStack stack, int index)
    {
        LuaType type = stack.TypeOf(index);
        if (type == LuaType.Boolean)
        {
            return stack.ToBoolean(index);
        }
        // None is the type of an argument the script left out, so a missing boolean at the end of
        // a call also reads as false.
        if (type is LuaType.Nil or LuaType.None)
        {
            return false;
        }
        throw new LuaArgumentException(index, "boolean", stack.TypeNameOf(index));
    }

    internal static bool IsNil(LuaStack stack, int index) => stack.TypeOf(index) is LuaType.Nil or LuaType.None;
}

internal sealed class NumberConverter<T>(string expected) : LuaConverter<T>
    where T : INumber<T>
{
    public override string Expected => expected;

    public override bool Fits(LuaBinder binder, LuaStack stack, int index) => stack.TypeOf(index) == LuaType.Number;

    public override T Check(LuaBinder binder, LuaStack stack, int index)
    {
        double value = stack.CheckNumber(index);
        try
        {
            // CreateChecked drops the fraction and throws if the whole part does not fit: for
            // byte, 255.9 gives 255 while 256 throws. NaN throws for the integer types. For float,
            // a double that is too large becomes infinity without an exception.
            return T.CreateChecked(value);
        }
        catch (OverflowException)
        {
            throw new LuaArgumentException(index, $"number in the range of {typeof(T).Name}", LuaMessages.NumberText(value));
        }
    }

    /// <summary>
    /// A double has 53 significant bits, so a large long or ulong can be rounded: 9007199254740993
    /// is pushed as 9007199254740992.
    /// </summary>
    public override void Push(LuaBinder binder, LuaStack stack, T value) => stack.PushNumber(double.CreateChecked(value));
}

internal sealed class BooleanConverter : LuaConverter<bool>
{
    public override string Expected => "boolean";

    /// <summary>
    /// Stricter than Check, which also reads nil or a missing argument as false.
    /// </summary>
    public override bool Fits(LuaBinder binder, LuaStack stack, int index) => stack.TypeOf(index) == LuaType.Boolean;

    public override bool Check(LuaBinder binder, LuaStack stack, int index) => LuaConverters.ToBoolean(stack, index);

    public override void Push(LuaBinder binder, LuaStack stack, bool value) => stack.PushBoolean(value);
}

internal sealed class StringConverter : LuaConverter<string>
{
    public override string Expected => "string";

    /// <summary>
    /// A number does not fit although Check would turn it into text, and a missing argument does
    /// not fit although Check reads it as null.
    /// </summary>
    public override bool Fits(LuaBinder binder, LuaStack stack, int index) =>
        stack.TypeOf(index) is LuaType.String or LuaType.Nil;

    public override string Check(LuaBinder binder, LuaStack stack, int index) => stack.TypeOf(index) switch
    {
        LuaType.String => stack.ToText(index)!,
        // Lua itself turns numbers into strings where a string is expected; scripts rely on it.
        LuaType.Number => LuaMessages.NumberText(stack.ToNumber(index)),
        LuaType.Nil or LuaType.None => null!,
        _ => throw Mismatch(stack, index),
    };

    public override void Push(LuaBinder binder, LuaStack stack, string value)
    {
        if (value is null)
        {
            stack.PushNil();
        }
        else
        {
            stack.PushString(value);
        }
    }
}

/// <summary>Byte arrays cross as Lua strings holding exactly those bytes.</summary>
internal sealed class BytesConverter : LuaConverter<byte[]>
{
    public override string Expected => "string";

    public override bool Fits(LuaBinder binder, LuaStack stack, int index) =>
        stack.TypeOf(index) is LuaType.String or LuaType.Nil;

    /// <summary>
    /// Unlike StringConverter, this refuses a number instead of formatting it. The null results get
    /// past the non-nullable return type, so a member taking byte[] must expect null.
    /// </summary>
    public override byte[] Check(LuaBinder binder, LuaStack stack, int index) => stack.TypeOf(index) switch
    {
        LuaType.String => stack.ToBytes(index)!,
        LuaType.Nil or LuaType.None => null!,
        _ => throw Mismatch(stack, index),
    };

    public override void Push(LuaBinder binder, LuaStack stack, byte[] value)
    {
        if (value is null)
        {
            stack.PushNil();
        }
        else
        {
            stack.PushBytes(value);
        }
    }
}

/// <summary>A parameter of type object takes any Lua value; tables and functions arrive as handles.</summary>
internal sealed class AnyConverter : LuaConverter<object>
{
    public override string Expected => "any value";

    /// <summary>
    /// True even for an index past the last argument, so this test rules nothing out.
    /// </summary>
    public override bool Fits(LuaBinder binder, LuaStack stack, int index) => true;

    public override object Check(LuaBinder binder, LuaStack stack, int index) => binder.ToAny(stack, index)!;

    public override void Push(LuaBinder binder, LuaStack stack, object value) => binder.PushAny(stack, value);
}

internal sealed class FunctionConverter : LuaConverter<LuaFunction>
{
    public override string Expected => "function";

    /// <summary>
    /// Looks at the type alone, so testing an argument creates no handle; Check creates one through
    /// the binder.
    /// </summary>
    public override bool Fits(LuaBinder binder, LuaStack stack, int index) =>
        stack.TypeOf(index) is LuaType.Function or LuaType.Nil;

    public override LuaFunction Check(LuaBinder binder, LuaStack stack, int index) => stack.TypeOf(index) switch
    {
        LuaType.Function => binder.CreateFunction(stack, index),
        LuaType.Nil or LuaType.None => null!,
        _ => throw Mismatch(stack, index),
    };

    public override void Push(LuaBinder binder, LuaStack stack, LuaFunction value) => binder.PushReference(stack, value);
}

internal sealed class TableConverter : LuaConverter<LuaTable>
{
    public override string Expected => "table";

    public override bool Fits(LuaBinder binder, LuaStack stack, int index) =>
        stack.TypeOf(index) is LuaType.Table or LuaType.Nil;

    public override LuaTable Check(LuaBinder binder, LuaStack stack, int index) => stack.TypeOf(index) switch
    {
        LuaType.Table => binder.CreateTable(stack, index),
        LuaType.Nil or LuaType.None => null!,
        _ => throw Mismatch(stack, index),
    };

    public override void Push(LuaBinder binder, LuaStack stack, LuaTable value) => binder.PushReference(stack, value);
}

/// <summary>
/// The number is not checked against the declared members or the size of the enumeration.
/// FromEnumNumber casts through long, so 2.9 becomes 2, and 300 for a byte-sized enumeration wraps
/// to 44.
/// </summary>
internal sealed class EnumConverter<T> : LuaConverter<T>
    where T : struct, Enum
{
    public override string Expected => "number";

    public override bool Fits(LuaBinder binder, LuaStack stack, int index) => stack.TypeOf(index) == LuaType.Number;

    // Enumerations cross as their numbers, converted the same way on the direct path.
    public override T Check(LuaBinder binder, LuaStack stack, int index) => LuaDirect<T>.FromEnumNumber(stack.CheckNumber(index));

    /// <summary>
    /// EnumNumber follows the sign of the underlying type: the same eight bits give 255 for a byte
    /// enumeration and -1 for an sbyte one.
    /// </summary>
    public override void Push(LuaBinder binder, LuaStack stack, T value) => stack.PushNumber(LuaDirect<T>.EnumNumber(value));
}

/// <summary>Objects of registered classes cross as userdata; nil is null.</summary>
internal sealed class ObjectConverter<T> : LuaConverter<T>
    where T : class
{
    public override string Expected => LuaBinder.NameOf(typeof(T));

    /// <summary>
    /// Nil fits whatever T is, so it cannot tell two object types apart.
    /// </summary>
    public override bool Fits(LuaBinder binder, LuaStack stack, int index) =>
        LuaConverters.IsNil(stack, index) || binder.IsObject<T>(stack, index);

    public override T Check(LuaBinder binder, LuaStack stack, int index) => binder.CheckObject<T>(stack, index);

    public override void Push(LuaBinder binder, LuaStack stack, T value) => binder.PushObject(stack, value);
}

/// <summary>
/// Lua functions become delegates through the factory registered for the delegate type; a delegate
/// object that came from C# passes through as it is.
/// </summary>
internal sealed class DelegateConverter<T> : LuaConverter<T>
    where T : Delegate
{
    public override string Expected => "function";

    public override bool Fits(LuaBinder binder, LuaStack stack, int index) =>
        stack.TypeOf(index) is LuaType.Function or LuaType.Nil || binder.IsObject<T>(stack, index);

    /// <summary>
    /// Userdata is tried as a delegate object that Push handed out earlier; a Lua function needs a
    /// new delegate from the binder.
    /// </summary>
    public override T Check(LuaBinder binder, LuaStack stack, int index) => stack.TypeOf(index) switch
    {
        LuaType.Function => binder.CreateDelegate<T>(stack, index),
        LuaType.Userdata => binder.CheckObject<T>(stack, index),
        LuaType.Nil or LuaType.None => null!,
        _ => throw Mismatch(stack, index),
    };

    /// <summary>
    /// The delegate goes out as userdata, not as a Lua function, which is why Fits and Check both
    /// have a case for objects.
    /// </summary>
    public override void Push(LuaBinder binder, LuaStack stack, T value) => binder.PushObject(stack, value);
}

/// <summary>Arrays cross as Lua sequences (index 1 is element 0), converted element by element.</summary>
internal sealed class ArrayConverter<TElement> : LuaConverter<TElement[]>
{
    public override string Expected => "table";

    /// <summary>
    /// Elements are not examined: a table of strings fits bool[] and fails later, in Check.
    /// </summary>
    public override bool Fits(LuaBinder binder, LuaStack stack, int index) =>
        stack.TypeOf(index) is LuaType.Table or LuaType.Nil || binder.IsObject<TElement[]>(stack, index);

    public override TElement[] Check(LuaBinder binder, LuaStack stack, int index)
    {
        switch (stack.TypeOf(index))
        {
            case LuaType.Nil or LuaType.None:
                return null!;
            case LuaType.Userdata:
                return binder.CheckObject<TElement[]>(stack, index);
            case LuaType.Table:
                // A negative index counts from the top of the stack, which moves as elements are
                // pushed, so the table's position is fixed first.
                int table = stack.AbsoluteIndex(index);
                int count = stack.RawLength(table);
                // An empty table gives an empty array, whereas nil gives null.
                TElement[] items = new TElement[count];
                stack.EnsureSpace(2);
                for (int i = 0; i < count; i++)
                {
                    stack.RawGetIndex(table, i + 1);
                    try
                    {
                        // The element just fetched is at the top. Passing its position lets an
                        // element that is itself a table be converted by a nested call.
                        items[i] = LuaValue<TElement>.Check(binder, stack, stack.Top);
                    }
                    catch (LuaArgumentException e)
                    {
                        // The inner exception carries the element's stack position, which means
                        // nothing to the script, so the array argument's own index replaces it.
                        // For bool[], the table {true, "x"} reports "table of boolean (element
                        // 2)".
                        throw new LuaArgumentException(index, $"table of {e.Expected} (element {i + 1})", e.Actual);
                    }
                    finally
                    {
                        // Runs on failure too, so the stack returns to its earlier height whether
                        // or not the element converts.
                        stack.Pop(1);
                    }
                }
                return items;
            default:
                throw Mismatch(stack, index);
        }
    }

    public override void Push(LuaBinder binder, LuaStack stack, TElement[] value)
    {
        if (value is null)
        {
            stack.PushNil();
            return;
        }
        stack.EnsureSpace(3);
        stack.NewTable(value.Length, 0);
        for (int i = 0; i < value.Length; i++)
        {
            LuaValue<TElement>.Push(binder, stack, value[i]);
            // The table sits at -2 because the element's Push left exactly one value above it,
            // which this call removes. A null element stores nil: the string array "a", null reads
            // back with length 1.
            stack.RawSetIndex(-2, i + 1);
        }
    }
}
