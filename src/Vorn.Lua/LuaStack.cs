using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace VornEngine.Lua;

/// <summary>
/// The value stack of one Lua thread, as seen by a <see cref="LuaCallback"/> or by <see cref="LuaState"/>.
/// A callback receives the stack of the thread that called it, which is a coroutine's own stack when
/// the call comes from a coroutine, so callbacks must use this view and not the main state's.
/// </summary>
/// <remarks>
/// Every member uses raw table access and never calls a metamethod, so no script code runs and no Lua
/// error can be raised from a managed frame (apart from LuaJIT running out of memory).
/// </remarks>
public readonly unsafe struct LuaStack
{
    private readonly IntPtr _l;

    internal LuaStack(IntPtr l) => _l = l;

    /// <summary>The number of values on the stack; the index of the top value.</summary>
    public int Top => LuaNative.lua_gettop(_l);

    /// <summary>Makes room for <paramref name="extra"/> more values, failing when LuaJIT cannot grow the stack.</summary>
    public void EnsureSpace(int extra)
    {
        if (LuaNative.lua_checkstack(_l, extra) == 0)
        {
            throw new InsufficientExecutionStackException($"the Lua stack cannot grow by {extra} values");
        }
    }

    public void Pop(int count) => LuaNative.lua_settop(_l, -count - 1);

    public void SetTop(int top) => LuaNative.lua_settop(_l, top);

    /// <summary>Pushes a copy of the value at <paramref name="index"/>.</summary>
    internal void PushValue(int index) => LuaNative.lua_pushvalue(_l, index);

    /// <summary>Pushes the table of globals.</summary>
    internal void PushGlobals() => LuaNative.lua_pushvalue(_l, LuaNative.GlobalsIndex);

    /// <summary>Removes the value at <paramref name="index"/>, shifting the values above it down.</summary>
    internal void Remove(int index) => LuaNative.lua_remove(_l, index);

    public LuaType TypeOf(int index) => (LuaType)LuaNative.lua_type(_l, index);

    public string TypeNameOf(int index) => TypeName(LuaNative.lua_type(_l, index));

    /// <summary>True when the two values are the same, compared without metamethods.</summary>
    internal bool RawEqual(int index1, int index2) => LuaNative.lua_rawequal(_l, index1, index2) != 0;

    public double ToNumber(int index) => LuaNative.lua_tonumber(_l, index);

    public bool ToBoolean(int index) => LuaNative.lua_toboolean(_l, index) != 0;

    /// <summary>The text of a string (or number) value decoded as UTF-8, or null for any other type.</summary>
    public string? ToText(int index)
    {
        nuint length;
        byte* bytes = LuaNative.lua_tolstring(_l, index, &length);
        return bytes == null ? null : Encoding.UTF8.GetString(bytes, checked((int)length));
    }

    /// <summary>The exact bytes of a string value, or null for any other type.</summary>
    public byte[]? ToBytes(int index)
    {
        if (LuaNative.lua_type(_l, index) != (int)LuaType.String)
        {
            return null;
        }
        nuint length;
        byte* bytes = LuaNative.lua_tolstring(_l, index, &length);
        return new ReadOnlySpan<byte>(bytes, checked((int)length)).ToArray();
    }

    /// <summary>The block size of the full userdata at <paramref name="index"/>, which must be one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal nuint UserdataSize(int index) => LuaNative.lua_userdatasize(_l, index);

    /// <summary>The block of a userdata, or null for any other value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void* ToUserdata(int index) => (void*)LuaNative.lua_touserdata(_l, index);

    /// <summary>The number at <paramref name="index"/>; anything else is an argument error naming the type found.</summary>
    public double CheckNumber(int index)
    {
        if (LuaNative.lua_type(_l, index) != (int)LuaType.Number)
        {
            throw BadArgument(index, "number");
        }
        return LuaNative.lua_tonumber(_l, index);
    }

    /// <summary>The string at <paramref name="index"/>; anything else is an argument error naming the type found.</summary>
    public string CheckString(int index)
    {
        if (LuaNative.lua_type(_l, index) != (int)LuaType.String)
        {
            throw BadArgument(index, "string");
        }
        return ToText(index)!;
    }

    /// <summary>The boolean at <paramref name="index"/>; anything else is an argument error naming the type found.</summary>
    public bool CheckBoolean(int index)
    {
        if (LuaNative.lua_type(_l, index) != (int)LuaType.Boolean)
        {
            throw BadArgument(index, "boolean");
        }
        return LuaNative.lua_toboolean(_l, index) != 0;
    }

    /// <summary>
    /// The value at <paramref name="index"/> as a C# value: nil is null, then bool, double and string.
    /// Tables, functions, userdata and threads have no C# form at this level and are refused.
    /// </summary>
    public object? ToValue(int index) => (LuaType)LuaNative.lua_type(_l, index) switch
    {
        LuaType.None or LuaType.Nil => null,
        LuaType.Boolean => LuaNative.lua_toboolean(_l, index) != 0,
        LuaType.Number => LuaNative.lua_tonumber(_l, index),
        LuaType.String => ToText(index),
        _ => throw new InvalidCastException(LuaMessages.UnsupportedLuaValue(TypeNameOf(index))),
    };

    public void PushNil() => LuaNative.lua_pushnil(_l);

    public void PushNumber(double value) => LuaNative.lua_pushnumber(_l, value);

    public void PushBoolean(bool value) => LuaNative.lua_pushboolean(_l, value ? 1 : 0);

    /// <summary>Pushes the UTF-8 bytes of <paramref name="value"/>.</summary>
    public void PushString(string value)
    {
        int max = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (max <= 512)
        {
            Span<byte> buffer = stackalloc byte[max];
            PushBytes(buffer[..Encoding.UTF8.GetBytes(value, buffer)]);
        }
        else
        {
            PushBytes(Encoding.UTF8.GetBytes(value));
        }
    }

    /// <summary>Pushes a Lua string holding exactly <paramref name="value"/>.</summary>
    public void PushBytes(ReadOnlySpan<byte> value)
    {
        fixed (byte* bytes = value)
        {
            LuaNative.lua_pushlstring(_l, bytes, (nuint)value.Length);
        }
    }

    /// <summary>Pushes a light userdata: a bare pointer that Lua stores and compares, but never follows.</summary>
    internal void PushLightUserdata(IntPtr pointer) => LuaNative.lua_pushlightuserdata(_l, pointer);

    /// <summary>Pushes a C# value of a basic type; the inverse of <see cref="ToValue"/>, with byte arrays as strings.</summary>
    public void Push(object? value)
    {
        switch (value)
        {
            case null: PushNil(); break;
            case bool b: PushBoolean(b); break;
            case string s: PushString(s); break;
            case byte[] bytes: PushBytes(bytes); break;
            case double d: PushNumber(d); break;
            case float f: PushNumber(f); break;
            case int i: PushNumber(i); break;
            case long l: PushNumber(l); break;
            case uint u: PushNumber(u); break;
            case ulong ul: PushNumber(ul); break;
            case short sh: PushNumber(sh); break;
            case ushort us: PushNumber(us); break;
            case byte by: PushNumber(by); break;
            case sbyte sb: PushNumber(sb); break;
            case decimal m: PushNumber((double)m); break;
            default: throw new ArgumentException(LuaMessages.UnsupportedValue(value.GetType()));
        }
    }

    /// <summary>Turns a relative index into an absolute one, so that it stays valid while values are pushed.</summary>
    public int AbsoluteIndex(int index) =>
        index > 0 || index <= LuaNative.RegistryIndex ? index : LuaNative.lua_gettop(_l) + index + 1;

    /// <summary>Pushes a new empty table with room for <paramref name="arrayCount"/> array and <paramref name="hashCount"/> other entries.</summary>
    public void NewTable(int arrayCount = 0, int hashCount = 0) => LuaNative.lua_createtable(_l, arrayCount, hashCount);

    /// <summary>Pushes a new full userdata of <paramref name="size"/> bytes and returns its block.</summary>
    internal void* NewUserdata(int size) => (void*)LuaNative.lua_newuserdata(_l, (nuint)size);

    /// <summary>The length of a table's array part (the <c>#</c> operator without metamethods) or of a string.</summary>
    public int RawLength(int index) => checked((int)LuaNative.lua_objlen(_l, index));

    /// <summary>Pops a key and pushes the value stored under it in the table at <paramref name="tableIndex"/>, without metamethods.</summary>
    public void RawGet(int tableIndex) => LuaNative.lua_rawget(_l, tableIndex);

    /// <summary>Pushes the value stored under the string key <paramref name="key"/>, without metamethods.</summary>
    public void RawGetField(int tableIndex, string key)
    {
        int table = AbsoluteIndex(tableIndex);
        PushString(key);
        LuaNative.lua_rawget(_l, table);
    }

    /// <summary>Pushes the value stored under the integer key <paramref name="key"/>, without metamethods.</summary>
    public void RawGetIndex(int tableIndex, int key) => LuaNative.lua_rawgeti(_l, tableIndex, key);

    /// <summary>Pushes the value stored in the registry under <paramref name="reference"/> (see <see cref="Reference"/>).</summary>
    internal void PushReferenced(int reference) => LuaNative.lua_rawgeti(_l, LuaNative.RegistryIndex, reference);

    /// <summary>Pushes the value stored under the string key <paramref name="key"/> (UTF-8 bytes), without metamethods.</summary>
    public void RawGetField(int tableIndex, ReadOnlySpan<byte> key)
    {
        int table = AbsoluteIndex(tableIndex);
        PushBytes(key);
        LuaNative.lua_rawget(_l, table);
    }

    /// <summary>The number stored under <paramref name="key"/>, 0 when the field is missing or not a number.</summary>
    public double RawGetNumber(int tableIndex, ReadOnlySpan<byte> key)
    {
        RawGetField(tableIndex, key);
        double value = LuaNative.lua_tonumber(_l, -1);
        LuaNative.lua_settop(_l, -2);
        return value;
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/> in the table at <paramref name="tableIndex"/>, without metamethods.</summary>
    public void RawSetNumber(int tableIndex, ReadOnlySpan<byte> key, double value)
    {
        int table = AbsoluteIndex(tableIndex);
        PushBytes(key);
        LuaNative.lua_pushnumber(_l, value);
        LuaNative.lua_rawset(_l, table);
    }

    /// <summary>Pops a value and then a key and stores the pair in the table at <paramref name="tableIndex"/>, without metamethods.</summary>
    public void RawSet(int tableIndex) => LuaNative.lua_rawset(_l, tableIndex);

    /// <summary>Pops a value and stores it under the string key <paramref name="key"/>, without metamethods.</summary>
    public void RawSetField(int tableIndex, string key)
    {
        int table = AbsoluteIndex(tableIndex);
        PushString(key);
        LuaNative.lua_insert(_l, -2);
        LuaNative.lua_rawset(_l, table);
    }

    /// <summary>Pops a value and stores it under the integer key <paramref name="key"/>, without metamethods.</summary>
    public void RawSetIndex(int tableIndex, int key) => LuaNative.lua_rawseti(_l, tableIndex, key);

    /// <summary>Pops a table (or nil) and makes it the metatable of the value at <paramref name="index"/>.</summary>
    internal void SetMetatable(int index) => LuaNative.lua_setmetatable(_l, index);

    /// <summary>
    /// One step of a table traversal: pops a key (nil to start) and pushes the next key and its value, or
    /// pushes nothing and returns false at the end. The key left on top must not be converted in place
    /// (no <see cref="ToText"/> on a number key), because that would confuse the traversal.
    /// </summary>
    public bool Next(int tableIndex) => LuaNative.lua_next(_l, tableIndex) != 0;

    /// <summary>
    /// Pops the value on top and stores it in the registry, where it stays alive until
    /// <see cref="Unreference"/>; the returned reference pushes it again (<see cref="PushReferenced"/>).
    /// </summary>
    internal int Reference() => LuaNative.luaL_ref(_l, LuaNative.RegistryIndex);

    /// <summary>Frees a reference made by <see cref="Reference"/>, so that its value may be collected.</summary>
    internal void Unreference(int reference) => LuaNative.luaL_unref(_l, LuaNative.RegistryIndex, reference);

    internal static string TypeName(int type) =>
        Marshal.PtrToStringUTF8((IntPtr)LuaNative.lua_typename(IntPtr.Zero, type)) ?? "no value";

    private LuaArgumentException BadArgument(int index, string expected) => new(index, expected, TypeNameOf(index));
}
