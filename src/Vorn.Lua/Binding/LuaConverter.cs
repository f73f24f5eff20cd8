/*
 * Converts one C# type both ways: Fits tests a stack value, Check reads it or throws, often
 * through Mismatch, and Push writes a C# value.
 */
namespace VornEngine.Lua;

/// <summary>The conversion rules for one C# type.</summary>
public abstract class LuaConverter<T>
{
    public abstract string Expected { get; }

    public abstract bool Fits(LuaBinder binder, LuaStack stack, int index);

    public abstract T Check(LuaBinder binder, LuaStack stack, int index);

    public abstract void Push(LuaBinder binder, LuaStack stack, T value);

    protected LuaArgumentException Mismatch(LuaStack stack, int index) => new(index, Expected, stack.TypeNameOf(index));
}
