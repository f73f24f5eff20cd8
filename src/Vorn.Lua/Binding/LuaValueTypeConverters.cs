/*
 * Converts vectors, quaternions, colours and rectangles between C# values and Lua tables with
 * named number fields. The generic base holds the shared path: Check tests the Lua type, fixes the
 * index and calls Read, while Push creates a table, has Write fill it and then lets the binder
 * attach the metatable for Kind. The sealed converters supply the kind and the field names, and
 * their Read and Write must use the same names for a value to survive a round trip. The converters
 * hold no state; they work on the stack they are given.
 */
using System.Numerics;
using VornEngine.Values;

namespace VornEngine.Lua;

/// <summary>
/// The value types scripts compute with cross as Lua tables of numbers with the metatable of their
/// Lua class (Vector3.lua and the others in the binding's script folder), so that arithmetic on them
/// stays in Lua. Fields are read and written raw: a table without the metatable converts as well.
/// </summary>
internal abstract class ValueTableConverter<T> : LuaConverter<T>
{
    protected abstract LuaValueKind Kind { get; }

    /// <summary>
    /// Taken from the enum member's name, so renaming a member of LuaValueKind changes the text
    /// scripts see.
    /// </summary>
    public override string Expected => Kind.ToString();

    /// <summary>
    /// Tests for a table without looking at its fields or metatable, so overloads that differ just
    /// in these value types, say Vector2 against Color, cannot be told apart here.
    /// </summary>
    public override bool Fits(LuaBinder binder, LuaStack stack, int index) => stack.TypeOf(index) == LuaType.Table;

    public override T Check(LuaBinder binder, LuaStack stack, int index)
    {
        if (stack.TypeOf(index) != LuaType.Table)
        {
            throw Mismatch(stack, index);
        }
        // Read may push while it works, as ColorConverter does, which would shift a relative
        // index: with the table on top in slot 3, -1 means slot 4 after one push, while the
        // absolute 3 still names the table.
        return Read(stack, stack.AbsoluteIndex(index));
    }

    public override void Push(LuaBinder binder, LuaStack stack, T value)
    {
        // Lua does not grow its stack for native callers, so room is reserved before the first
        // push.
        stack.EnsureSpace(3);
        // Sized for four named fields, the widest case here; a Vector2 fills two.
        stack.NewTable(0, 4);
        Write(stack, value);
        binder.SetValueMetatable(stack, Kind);
    }

    protected abstract T Read(LuaStack stack, int table);

    /// <summary>
    /// Called with the new table on top of the stack; it must leave it there, because SetField
    /// addresses -1 and Push sets the metatable afterwards.
    /// </summary>
    protected abstract void Write(LuaStack stack, T value);

    /// <summary>
    /// Lua's double is narrowed to float, so 0.1 arrives as the nearest float.
    /// </summary>
    protected static float Field(LuaStack stack, int table, ReadOnlySpan<byte> key) => (float)stack.RawGetNumber(table, key);

    protected static void SetField(LuaStack stack, ReadOnlySpan<byte> key, float value) => stack.RawSetNumber(-1, key, value);
}

internal sealed class Vector2Converter : ValueTableConverter<Vector2>
{
    protected override LuaValueKind Kind => LuaValueKind.Vector2;

    protected override Vector2 Read(LuaStack stack, int table) => new(Field(stack, table, "x"u8), Field(stack, table, "y"u8));

    protected override void Write(LuaStack stack, Vector2 value)
    {
        SetField(stack, "x"u8, value.X);
        SetField(stack, "y"u8, value.Y);
    }
}

internal sealed class Vector3Converter : ValueTableConverter<Vector3>
{
    protected override LuaValueKind Kind => LuaValueKind.Vector3;

    protected override Vector3 Read(LuaStack stack, int table) =>
        new(Field(stack, table, "x"u8), Field(stack, table, "y"u8), Field(stack, table, "z"u8));

    protected override void Write(LuaStack stack, Vector3 value)
    {
        SetField(stack, "x"u8, value.X);
        SetField(stack, "y"u8, value.Y);
        SetField(stack, "z"u8, value.Z);
    }
}

internal sealed class Vector4Converter : ValueTableConverter<Vector4>
{
    protected override LuaValueKind Kind => LuaValueKind.Vector4;

    protected override Vector4 Read(LuaStack stack, int table) =>
        new(Field(stack, table, "x"u8), Field(stack, table, "y"u8), Field(stack, table, "z"u8), Field(stack, table, "w"u8));

    protected override void Write(LuaStack stack, Vector4 value)
    {
        SetField(stack, "x"u8, value.X);
        SetField(stack, "y"u8, value.Y);
        SetField(stack, "z"u8, value.Z);
        SetField(stack, "w"u8, value.W);
    }
}

internal sealed class QuaternionConverter : ValueTableConverter<Quaternion>
{
    protected override LuaValueKind Kind => LuaValueKind.Quaternion;

    /// <summary>
    /// Uses the same four names as Vector4Converter, so a table of either kind reads as the other;
    /// the components are taken as they are, without normalizing.
    /// </summary>
    protected override Quaternion Read(LuaStack stack, int table) =>
        new(Field(stack, table, "x"u8), Field(stack, table, "y"u8), Field(stack, table, "z"u8), Field(stack, table, "w"u8));

    protected override void Write(LuaStack stack, Quaternion value)
    {
        SetField(stack, "x"u8, value.X);
        SetField(stack, "y"u8, value.Y);
        SetField(stack, "z"u8, value.Z);
        SetField(stack, "w"u8, value.W);
    }
}

internal sealed class ColorConverter : ValueTableConverter<Color>
{
    protected override LuaValueKind Kind => LuaValueKind.Color;

    protected override Color Read(LuaStack stack, int table)
    {
        // A colour table without alpha is opaque, as Color.New(r, g, b) makes it.
        stack.RawGetField(table, "a"u8);
        // Testing the type keeps an explicit 0 apart from a missing field: a = 0 stays
        // transparent, while {r=1, g=0, b=0} reads as opaque red.
        float alpha = stack.TypeOf(-1) == LuaType.Number ? (float)stack.ToNumber(-1) : 1f;
        // Removes the value RawGetField pushed, so that Read leaves the stack at the height it
        // found.
        stack.Pop(1);
        return new(Field(stack, table, "r"u8), Field(stack, table, "g"u8), Field(stack, table, "b"u8), alpha);
    }

    protected override void Write(LuaStack stack, Color value)
    {
        SetField(stack, "r"u8, value.R);
        SetField(stack, "g"u8, value.G);
        SetField(stack, "b"u8, value.B);
        SetField(stack, "a"u8, value.A);
    }
}

internal sealed class RectConverter : ValueTableConverter<Rect>
{
    protected override LuaValueKind Kind => LuaValueKind.Rect;

    protected override Rect Read(LuaStack stack, int table) =>
        new(Field(stack, table, "x"u8), Field(stack, table, "y"u8), Field(stack, table, "width"u8), Field(stack, table, "height"u8));

    protected override void Write(LuaStack stack, Rect value)
    {
        SetField(stack, "x"u8, value.X);
        SetField(stack, "y"u8, value.Y);
        SetField(stack, "width"u8, value.Width);
        SetField(stack, "height"u8, value.Height);
    }
}
