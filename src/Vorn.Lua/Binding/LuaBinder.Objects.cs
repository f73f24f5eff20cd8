using System.Runtime.CompilerServices;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornEngine.Lua;

public sealed unsafe partial class LuaBinder
{
    // A userdata of ours is 8 bytes: this tag, then the object slot. The tag tells our userdata from
    // the native modules' (lpeg patterns, sockets) and is cleared when the userdata is collected.
    private const int UserdataTag = 0x4E524F56;
    private const int UserdataSize = 8;

    private readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> _freeSlots = new();
    private object?[] _objects = new object?[256];
    private int _usedSlots;
    private int _objectCacheReference;
    private int _slotTableReference;

    /// <summary>The number of C# objects that scripts currently reference.</summary>
    public int ObjectCount => _slotOf.Count;

    /// <summary>Pushes a C# object as its userdata; the same object gives the same userdata while scripts hold it.</summary>
    public void PushObject(LuaStack stack, object? value)
    {
        if (value is null)
        {
            stack.PushNil();
            return;
        }
        if (_slotOf.TryGetValue(value, out int slot))
        {
            stack.PushReferenced(_objectCacheReference);
            stack.RawGetIndex(-1, slot);
            if (stack.TypeOf(-1) == LuaType.Userdata)
            {
                stack.Remove(-2);
                return;
            }
            stack.Pop(2);
        }
        // Either the first push, or the old userdata is already gone from the weak cache while its
        // finalizer has not run yet: a new slot keeps the two apart (the old finalizer frees only its own).
        slot = AllocateSlot(value);
        _slotOf[value] = slot;
        stack.EnsureSpace(3);
        int* block = (int*)stack.NewUserdata(UserdataSize);
        block[0] = UserdataTag;
        block[1] = slot;
        stack.PushReferenced(MetatableOf(value.GetType()));
        stack.SetMetatable(-2);
        stack.PushReferenced(_objectCacheReference);
        stack.PushValue(-2);
        stack.RawSetIndex(-2, slot);
        stack.Pop(1);
        // userdata -> slot, which direct calls read in Lua without entering C#.
        stack.PushReferenced(_slotTableReference);
        stack.PushValue(-2);
        stack.PushNumber(slot);
        stack.RawSet(-3);
        stack.Pop(1);
    }

    /// <summary>True when the value at <paramref name="index"/> is a userdata of ours holding a <typeparamref name="T"/>.</summary>
    public bool IsObject<T>(LuaStack stack, int index) where T : class => RawObject(stack, index) is T;

    /// <summary>
    /// The object at <paramref name="index"/> as <typeparamref name="T"/>: nil is null; an object of
    /// another class, or a destroyed engine object, is an error naming the class.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T CheckObject<T>(LuaStack stack, int index) where T : class
    {
        object? value = RawObject(stack, index);
        if (value is T typed)
        {
            if (value is EngineObject { IsDestroyed: true })
            {
                throw new LuaDestroyedObjectException(NameOf(value.GetType()));
            }
            return typed;
        }
        if (value is null && LuaConverters.IsNil(stack, index))
        {
            return null!;
        }
        throw new LuaArgumentException(index, NameOf(typeof(T)), DescribeValue(stack, index));
    }

    /// <summary>The object of a per-object operation (index 1), which must not be nil.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T CheckSelf<T>(LuaStack stack) where T : class
    {
        if (RawObject(stack, 1) is T typed)
        {
            if (typed is EngineObject { IsDestroyed: true })
            {
                throw new LuaDestroyedObjectException(NameOf(typed.GetType()));
            }
            return typed;
        }
        throw new LuaSelfException(NameOf(typeof(T)), DescribeValue(stack, 1));
    }

    /// <summary>The C# object behind a userdata of ours, or null for any other value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? RawObject(LuaStack stack, int index)
    {
        if (stack.TypeOf(index) != LuaType.Userdata || stack.UserdataSize(index) != UserdataSize)
        {
            return null;
        }
        int* block = (int*)stack.ToUserdata(index);
        if (block[0] != UserdataTag)
        {
            return null;
        }
        int slot = block[1];
        object?[] objects = _objects;
        return (uint)slot < (uint)objects.Length ? objects[slot] : null;
    }

    /// <summary>A Lua value as C#: nil, booleans, numbers (double), strings, objects, and handles for tables and functions.</summary>
    public object? ToAny(LuaStack stack, int index) => stack.TypeOf(index) switch
    {
        LuaType.None or LuaType.Nil => null,
        LuaType.Boolean => stack.ToBoolean(index),
        LuaType.Number => stack.ToNumber(index),
        LuaType.String => stack.ToText(index),
        LuaType.Table => CreateTable(stack, index),
        LuaType.Function => CreateFunction(stack, index),
        LuaType.Userdata => RawObject(stack, index),
        _ => null,
    };

    /// <summary>Pushes any C# value by its runtime type: the basic types as Lua values, value types as tables, others as objects.</summary>
    public void PushAny(LuaStack stack, object? value)
    {
        switch (value)
        {
            case null: stack.PushNil(); break;
            case bool b: stack.PushBoolean(b); break;
            case string s: stack.PushString(s); break;
            case byte[] bytes: stack.PushBytes(bytes); break;
            case double d: stack.PushNumber(d); break;
            case float f: stack.PushNumber(f); break;
            case int i: stack.PushNumber(i); break;
            case long n: stack.PushNumber(n); break;
            case Enum e: stack.PushNumber(Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case uint or ulong or short or ushort or byte or sbyte or decimal:
                stack.PushNumber(Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case System.Numerics.Vector2 v2: LuaValue<System.Numerics.Vector2>.Push(this, stack, v2); break;
            case System.Numerics.Vector3 v3: LuaValue<System.Numerics.Vector3>.Push(this, stack, v3); break;
            case System.Numerics.Vector4 v4: LuaValue<System.Numerics.Vector4>.Push(this, stack, v4); break;
            case System.Numerics.Quaternion q: LuaValue<System.Numerics.Quaternion>.Push(this, stack, q); break;
            case Color c: LuaValue<Color>.Push(this, stack, c); break;
            case Rect r: LuaValue<Rect>.Push(this, stack, r); break;
            case LuaReference reference: PushReference(stack, reference); break;
            default: PushObject(stack, value); break;
        }
    }

    private string DescribeValue(LuaStack stack, int index)
    {
        object? value = RawObject(stack, index);
        return value is null ? stack.TypeNameOf(index) : NameOf(value.GetType());
    }

    private int AllocateSlot(object value)
    {
        int slot;
        if (_freeSlots.Count > 0)
        {
            slot = _freeSlots.Pop();
        }
        else
        {
            if (_usedSlots == _objects.Length)
            {
                Array.Resize(ref _objects, _objects.Length * 2);
            }
            slot = _usedSlots++;
        }
        _objects[slot] = value;
        return slot;
    }

    /// <summary>The <c>__gc</c> of our userdata: frees the object's slot, once.</summary>
    private int CollectUserdata(LuaStack stack)
    {
        if (stack.TypeOf(1) != LuaType.Userdata || stack.UserdataSize(1) != UserdataSize)
        {
            return 0;
        }
        int* block = (int*)stack.ToUserdata(1);
        if (block[0] != UserdataTag)
        {
            return 0;
        }
        block[0] = 0;
        int slot = block[1];
        object? value = _objects[slot];
        _objects[slot] = null;
        _freeSlots.Push(slot);
        if (value is not null && _slotOf.TryGetValue(value, out int current) && current == slot)
        {
            _slotOf.Remove(value);
        }
        return 0;
    }

    /// <summary>The <c>__eq</c> of our userdata: the same C# object.</summary>
    private int Equal(LuaStack stack)
    {
        object? a = RawObject(stack, 1);
        object? b = RawObject(stack, 2);
        stack.PushBoolean(a is not null && ReferenceEquals(a, b));
        return 1;
    }

    /// <summary>The <c>__tostring</c> of our userdata.</summary>
    private int ToText(LuaStack stack)
    {
        object? value = RawObject(stack, 1);
        string text = value switch
        {
            null => "(released object)",
            EngineObject { IsDestroyed: true } => "(destroyed " + NameOf(value.GetType()) + ")",
            _ => value.ToString() ?? NameOf(value.GetType()),
        };
        stack.PushString(text);
        return 1;
    }
}
