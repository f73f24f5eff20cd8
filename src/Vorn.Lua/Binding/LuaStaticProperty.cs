namespace VornEngine.Lua;

/// <summary>A class-level property: a typed getter, setter, or both.</summary>
public abstract class LuaStaticProperty
{
    public abstract bool CanRead { get; }

    public abstract bool CanWrite { get; }

    /// <summary>Pushes the property's value.</summary>
    public abstract void Get(LuaBinder binder, LuaStack stack);

    /// <summary>Sets the property to the value at index 1.</summary>
    public abstract void Set(LuaBinder binder, LuaStack stack);
}

internal sealed class LuaStaticProperty<TValue>(Func<TValue>? getter, Action<TValue>? setter) : LuaStaticProperty
{
    public override bool CanRead => getter is not null;

    public override bool CanWrite => setter is not null;

    public override void Get(LuaBinder binder, LuaStack stack) => LuaValue<TValue>.Push(binder, stack, getter!());

    public override void Set(LuaBinder binder, LuaStack stack) => setter!(LuaValue<TValue>.Check(binder, stack, 1));
}
