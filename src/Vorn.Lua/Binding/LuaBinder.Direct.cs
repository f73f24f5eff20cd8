namespace VornEngine.Lua;

public sealed unsafe partial class LuaBinder
{
    // The members that scripts call through LuaJIT's FFI, by the id their Lua wrapper passes in.
    private readonly List<DirectMember> _directMembers = [];
    private readonly int _directId;

    // The object result of the latest direct call whose object had no slot yet, until the Lua side asks for its userdata.
    private object? _directResult;

    // The strings made for recent text arguments, by the address of the Lua string's bytes. Scripts
    // tend to pass the same literal again and again, so the text is decoded once, not per call; the
    // bytes are compared each time because a collected string's address can come back with other text.
    // A state runs on one thread at a time, so the binder's own table needs no lock.
    private readonly DecodedText?[] _directTexts = new DecodedText?[64];

    private enum DirectKind
    {
        Method,
        Getter,
        Setter,
        StaticGetter,
        StaticSetter,
    }

    /// <summary>The entry of a direct call (see <see cref="LuaDirect"/>): no Lua API is used here.</summary>
    internal int InvokeDirect(int member, int slot, in DirectArguments arguments, double* result)
    {
        DirectMember entry = _directMembers[member];
        object?[] objects = _objects;
        object? self = (uint)slot < (uint)objects.Length ? objects[slot] : null;
        try
        {
            return entry.Kind switch
            {
                DirectKind.Method => entry.Overload!.InvokeDirect(arguments, self, result),
                DirectKind.Getter => entry.Property!.GetDirect(this, self, result),
                DirectKind.Setter => entry.Property!.SetDirect(arguments, self),
                DirectKind.StaticGetter => entry.StaticProperty!.GetDirect(this, result),
                _ => entry.StaticProperty!.SetDirect(arguments),
            };
        }
        catch (ArgumentException e) when (e is LuaArgumentException or LuaSelfException)
        {
            bool hasSelf = entry.Kind switch
            {
                DirectKind.Method => entry.Overload!.HasSelf,
                DirectKind.Getter or DirectKind.Setter => true,
                _ => false,
            };
            throw Named(e, hasSelf, entry.Name);
        }
    }

    /// <summary>The object of an argument slot that a direct call's wrapper found in the slot table.</summary>
    internal object? DirectArgument(double slot)
    {
        object?[] objects = _objects;
        return slot >= 0 && slot < objects.Length ? objects[(int)slot] : null;
    }

    /// <summary>A text argument of a direct call, decoded as UTF-8 the way the classic path reads strings.</summary>
    internal string DirectText(byte* text, int length)
    {
        ReadOnlySpan<byte> bytes = new(text, length);
        int index = (int)(((nuint)text >> 4) & 63);
        DecodedText? cached = _directTexts[index];
        if (cached is not null && bytes.SequenceEqual(cached.Bytes))
        {
            return cached.Text;
        }
        byte[] copy = bytes.ToArray();
        string decoded = System.Text.Encoding.UTF8.GetString(copy);
        _directTexts[index] = new DecodedText(copy, decoded);
        return decoded;
    }

    /// <summary>
    /// An object result as the Lua side reads it: the object's slot, whose userdata it finds in the
    /// binder's cache, or a mark that the object has none yet (see <see cref="TakeDirectObject"/>).
    /// </summary>
    internal double DirectObject(object? value)
    {
        if (value is null)
        {
            return LuaDirect.NilObject;
        }
        if (_slotOf.TryGetValue(value, out int slot))
        {
            return slot;
        }
        _directResult = value;
        return LuaDirect.NewObject;
    }

    /// <summary>
    /// Binder.lua's <c>directObject</c>: the userdata of a direct call's object result that the cache
    /// did not have, made the way every object is pushed.
    /// </summary>
    private int TakeDirectObject(LuaStack stack)
    {
        double slot = stack.ToNumber(1);
        object? value;
        if (slot == LuaDirect.NewObject)
        {
            value = _directResult;
            _directResult = null;
        }
        else
        {
            value = _objects[(int)slot];
        }
        PushObject(stack, value);
        return 1;
    }
    /// <summary>
    /// Replaces the classic function on top (kept as the wrapper's fallback for arguments of other
    /// types and for refused objects) by the Lua wrapper that makes the direct call.
    /// </summary>
    private void WrapDirect(LuaStack stack, MemberKey key, string mode, string signature, bool exactCount, DirectMember entry)
    {
        if (_memberFunctions.TryGetValue(key, out int cached))
        {
            stack.Pop(1);
            stack.PushReferenced(cached);
            return;
        }
        int id = _directMembers.Count;
        _directMembers.Add(entry);
        int slow = stack.AbsoluteIndex(-1);
        stack.EnsureSpace(7);
        PushBinderField(stack, "direct"u8);
        stack.PushString(mode);
        stack.PushString(signature);
        stack.PushNumber(id);
        stack.PushValue(slow);
        stack.PushBoolean(exactCount);
        _state.ProtectedCall(5, 1);
        stack.Remove(slow);
        stack.PushValue(-1);
        _memberFunctions[key] = stack.Reference();
    }

    /// <summary>
    /// Replaces the classic function of an overloaded member on top by the Lua wrapper that picks the
    /// form by the arguments' count and Lua types, as the classic choice does, and calls it directly.
    /// </summary>
    private void WrapDirectOverloads(LuaStack stack, LuaMethod method, string qualifiedMember, bool classLevel)
    {
        var key = new MemberKey(method, MemberRole.DirectFunction);
        if (_memberFunctions.TryGetValue(key, out int cached))
        {
            stack.Pop(1);
            stack.PushReferenced(cached);
            return;
        }
        int slow = stack.AbsoluteIndex(-1);
        int count = method.Overloads.Count;
        stack.EnsureSpace(8);
        PushBinderField(stack, "directOverloads"u8);
        stack.NewTable(count, 0);
        stack.NewTable(count, 0);
        for (int i = 0; i < count; i++)
        {
            LuaOverload overload = method.Overloads[i];
            stack.PushString(overload.DirectSignature!);
            stack.RawSetIndex(-3, i + 1);
            stack.PushNumber(_directMembers.Count);
            stack.RawSetIndex(-2, i + 1);
            _directMembers.Add(new DirectMember(DirectKind.Method, overload, null, null, qualifiedMember));
        }
        stack.PushValue(slow);
        stack.PushBoolean(classLevel);
        _state.ProtectedCall(4, 1);
        stack.Remove(slow);
        stack.PushValue(-1);
        _memberFunctions[key] = stack.Reference();
    }

    /// <summary>Binder.lua's <c>directError</c>: the message of the failure a direct call reported.</summary>
    private static int DirectError(LuaStack stack)
    {
        stack.PushString(LuaDirect.TakeError());
        return 1;
    }

    private sealed record DecodedText(byte[] Bytes, string Text);

    private sealed record DirectMember(DirectKind Kind, LuaOverload? Overload, LuaProperty? Property, LuaStaticProperty? StaticProperty, string Name);
}
