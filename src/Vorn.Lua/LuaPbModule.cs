using VornEngine.Protobuf;

namespace VornEngine.Lua;

/// <summary>
/// The Lua module "pb": protocol-buffers messages for scripts, on top of <see cref="ProtoCodec"/>.
/// <c>pb.load(set)</c> adds the types of a binary descriptor set and returns true, <c>pb.encode(type, table)</c>
/// returns the encoded bytes as a string and <c>pb.decode(type, bytes)</c> returns a table. Each returns
/// <c>nil, message</c> when the codec refuses its input, so that scripts can report the problem without pcall.
/// </summary>
/// <remarks>
/// Messages are tables keyed by field name, repeated fields are arrays (1..n), maps are tables keyed by the
/// map key, enums are their value names (a number is accepted when encoding), and bytes fields are Lua strings
/// holding the exact bytes. Every 64-bit integer becomes a Lua number, which is a double, so values beyond
/// 2^53 lose precision in both directions. The instance owns the registry of one <see cref="LuaState"/>.
/// </remarks>
public sealed class LuaPbModule
{
    /// <summary>The name under which <c>require</c> finds the module.</summary>
    public const string Name = "pb";

    private readonly LuaState _state;
    private readonly ProtoRegistry _registry = new();

    public LuaPbModule(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        _state = state;
    }

    /// <summary>The types loaded so far by the scripts of this state.</summary>
    public ProtoRegistry Registry => _registry;

    /// <summary>Opens the module in <paramref name="state"/> under <see cref="Name"/>.</summary>
    public static void Open(LuaState state) => state.OpenModule(Name, new LuaPbModule(state).OpenTable);

    /// <summary>The module's open function: pushes the module table.</summary>
    public int OpenTable(LuaStack stack)
    {
        stack.EnsureSpace(4);
        stack.NewTable(0, 3);
        int table = stack.AbsoluteIndex(-1);
        // OpenModule calls this on the main thread, so the state's own stack is the one being filled here.
        _state.PushFunction(Load);
        stack.RawSetField(table, "load");
        _state.PushFunction(Encode);
        stack.RawSetField(table, "encode");
        _state.PushFunction(Decode);
        stack.RawSetField(table, "decode");
        return 1;
    }

    private int Load(LuaStack stack)
    {
        byte[] set = CheckBytes(stack, 1);
        try
        {
            _registry.Load(set);
        }
        catch (ProtoException e)
        {
            return Failure(stack, e.Message);
        }
        stack.PushBoolean(true);
        return 1;
    }

    private int Encode(LuaStack stack)
    {
        string typeName = stack.CheckString(1);
        if (stack.TypeOf(2) != LuaType.Table)
        {
            throw new ArgumentException(LuaMessages.BadArgument(2, "table", stack.TypeNameOf(2)));
        }
        byte[] bytes;
        try
        {
            ProtoMessageType type = _registry.GetMessage(typeName);
            ProtoMessage message = ReadMessage(stack, 2, type, 1);
            bytes = ProtoCodec.Encode(_registry, typeName, message);
        }
        catch (ProtoException e)
        {
            return Failure(stack, e.Message);
        }
        stack.PushBytes(bytes);
        return 1;
    }

    private int Decode(LuaStack stack)
    {
        string typeName = stack.CheckString(1);
        byte[] bytes = CheckBytes(stack, 2);
        ProtoMessage message;
        try
        {
            message = ProtoCodec.Decode(_registry, typeName, bytes);
        }
        catch (ProtoException e)
        {
            return Failure(stack, e.Message);
        }
        PushMessage(stack, message);
        return 1;
    }

    private static byte[] CheckBytes(LuaStack stack, int index) =>
        stack.ToBytes(index) ?? throw new ArgumentException(LuaMessages.BadArgument(index, "string", stack.TypeNameOf(index)));

    private static int Failure(LuaStack stack, string message)
    {
        stack.PushNil();
        stack.PushString(message);
        return 2;
    }

    /// <summary>
    /// Reads the table at <paramref name="index"/> as a message of <paramref name="type"/>. The field types
    /// decide the shape of each value, because a Lua table alone cannot tell an array from a map or a message.
    /// </summary>
    private static ProtoMessage ReadMessage(LuaStack stack, int index, ProtoMessageType type, int depth)
    {
        // A table that contains itself would otherwise recurse until the process stack overflows.
        if (depth > ProtoCodec.MaxDepth)
        {
            throw new ProtoException(LuaPbMessages.TooDeep(type.FullName, ProtoCodec.MaxDepth));
        }
        stack.EnsureSpace(6);
        int table = stack.AbsoluteIndex(index);
        ProtoMessage message = new();
        stack.PushNil();
        while (stack.Next(table))
        {
            if (stack.TypeOf(-2) != LuaType.String)
            {
                throw new ProtoException(LuaPbMessages.FieldKeyNotString(type.FullName, stack.TypeNameOf(-2)));
            }
            string name = stack.ToText(-2)!;
            if (!type.TryGetField(name, out ProtoField? field))
            {
                throw new ProtoException(LuaPbMessages.UnknownField(type.FullName, name));
            }
            if (field.IsMap)
            {
                message.Add(name, ReadMap(stack, -1, field, depth));
            }
            else if (field.IsRepeated)
            {
                message.Add(name, ReadList(stack, -1, field, depth));
            }
            else
            {
                message.Add(name, ReadSingle(stack, -1, field, depth));
            }
            stack.Pop(1);
        }
        return message;
    }

    private static List<object> ReadList(LuaStack stack, int index, ProtoField field, int depth)
    {
        RequireTable(stack, index, field, "an array");
        int table = stack.AbsoluteIndex(index);
        int count = stack.RawLength(table);
        List<object> items = new(count);
        for (int i = 1; i <= count; i++)
        {
            stack.RawGetIndex(table, i);
            items.Add(ReadSingle(stack, -1, field, depth));
            stack.Pop(1);
        }
        return items;
    }

    private static Dictionary<object, object> ReadMap(LuaStack stack, int index, ProtoField field, int depth)
    {
        RequireTable(stack, index, field, "a table");
        ProtoMessageType entry = field.MessageType!;
        entry.TryGetField(1, out ProtoField? keyField);
        entry.TryGetField(2, out ProtoField? valueField);
        int table = stack.AbsoluteIndex(index);
        Dictionary<object, object> map = [];
        stack.PushNil();
        while (stack.Next(table))
        {
            // The key is read by type without converting it in place, so that the traversal stays valid.
            object key = stack.TypeOf(-2) switch
            {
                LuaType.String => keyField!.Type == ProtoFieldType.Bytes ? stack.ToBytes(-2)! : stack.ToText(-2)!,
                LuaType.Number => stack.ToNumber(-2),
                LuaType.Boolean => stack.ToBoolean(-2),
                _ => throw new ProtoException(LuaPbMessages.BadValue(field.ToString(), "a map key", stack.TypeNameOf(-2))),
            };
            map[key] = ReadSingle(stack, -1, valueField!, depth);
            stack.Pop(1);
        }
        return map;
    }

    /// <summary>Reads one value of <paramref name="field"/>, ignoring whether the field is repeated.</summary>
    private static object ReadSingle(LuaStack stack, int index, ProtoField field, int depth)
    {
        LuaType luaType = stack.TypeOf(index);
        if (field.Type is ProtoFieldType.Message or ProtoFieldType.Group)
        {
            RequireTable(stack, index, field, "a table");
            return ReadMessage(stack, index, field.MessageType!, depth + 1);
        }
        return luaType switch
        {
            LuaType.Number => stack.ToNumber(index),
            LuaType.Boolean => stack.ToBoolean(index),
            // Bytes fields keep every byte; text fields are decoded so that the codec sees real characters.
            LuaType.String => field.Type == ProtoFieldType.Bytes ? stack.ToBytes(index)! : stack.ToText(index)!,
            _ => throw new ProtoException(LuaPbMessages.BadValue(field.ToString(), "a number, boolean or string", stack.TypeNameOf(index))),
        };
    }

    private static void RequireTable(LuaStack stack, int index, ProtoField field, string expected)
    {
        if (stack.TypeOf(index) != LuaType.Table)
        {
            throw new ProtoException(LuaPbMessages.BadValue(field.ToString(), expected, stack.TypeNameOf(index)));
        }
    }

    private static void PushMessage(LuaStack stack, ProtoMessage message)
    {
        stack.EnsureSpace(4);
        stack.NewTable(0, message.Count);
        int table = stack.AbsoluteIndex(-1);
        foreach (KeyValuePair<string, object> field in message)
        {
            PushValue(stack, field.Value);
            stack.RawSetField(table, field.Key);
        }
    }

    private static void PushValue(LuaStack stack, object value)
    {
        switch (value)
        {
            case ProtoMessage nested:
                PushMessage(stack, nested);
                break;
            case List<object> items:
            {
                stack.EnsureSpace(3);
                stack.NewTable(items.Count, 0);
                int table = stack.AbsoluteIndex(-1);
                for (int i = 0; i < items.Count; i++)
                {
                    PushValue(stack, items[i]);
                    stack.RawSetIndex(table, i + 1);
                }
                break;
            }
            case Dictionary<object, object> map:
            {
                stack.EnsureSpace(4);
                stack.NewTable(0, map.Count);
                int table = stack.AbsoluteIndex(-1);
                foreach (KeyValuePair<object, object> entry in map)
                {
                    stack.Push(entry.Key);
                    PushValue(stack, entry.Value);
                    stack.RawSet(table);
                }
                break;
            }
            default:
                stack.Push(value);
                break;
        }
    }
}
