namespace VornEngine.Lua;

public sealed unsafe partial class LuaBinder
{
    // The members that scripts call through LuaJIT's FFI, by the id their Lua wrapper passes in.
    private readonly List<DirectMember> _directMembers = [];
    private readonly int _directId;

    private enum DirectKind
    {
        Method,
        Getter,
        Setter,
    }

    /// <summary>The entry of a direct call (see <see cref="LuaDirect"/>): no Lua API is used here.</summary>
    internal int InvokeDirect(int member, int slot, double* arguments, double* result)
    {
        DirectMember entry = _directMembers[member];
        object?[] objects = _objects;
        object? self = (uint)slot < (uint)objects.Length ? objects[slot] : null;
        try
        {
            return entry.Kind switch
            {
                DirectKind.Method => entry.Overload!.InvokeDirect(self, arguments, result),
                DirectKind.Getter => entry.Property!.GetDirect(self, result),
                _ => entry.Property!.SetDirect(self, arguments),
            };
        }
        catch (ArgumentException e) when (e is LuaArgumentException or LuaSelfException)
        {
            throw Named(e, hasSelf: true, entry.Name);
        }
    }

    /// <summary>
    /// Replaces the classic function on top (kept as the wrapper's fallback for arguments of other
    /// types and for refused objects) by the Lua wrapper that makes the direct call.
    /// </summary>
    private void WrapDirect(LuaStack stack, object member, string mode, string signature, DirectMember entry)
    {
        object key = (member, "direct");
        if (_memberFunctions.TryGetValue(key, out int cached))
        {
            stack.Pop(1);
            stack.PushReferenced(cached);
            return;
        }
        int id = _directMembers.Count;
        _directMembers.Add(entry);
        int slow = stack.AbsoluteIndex(-1);
        stack.EnsureSpace(6);
        PushBinderField(stack, "direct"u8);
        stack.PushString(mode);
        stack.PushString(signature);
        stack.PushNumber(id);
        stack.PushValue(slow);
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

    private sealed record DirectMember(DirectKind Kind, LuaOverload? Overload, LuaProperty? Property, string Name);
}
