namespace VornEngine.Lua;

public sealed partial class LuaBinder
{
    // The registry reference of the Lua function made for each member (or accessor, or direct wrapper).
    private readonly Dictionary<MemberKey, int> _memberFunctions = [];

    private enum MemberRole
    {
        Function,
        Getter,
        Setter,
        DirectFunction,
        DirectGetter,
        DirectSetter,
    }

    /// <summary>
    /// Pushes a per-object method or a class-level function, as the direct call when its
    /// registration allows one.
    /// </summary>
    private void PushMember(LuaStack stack, LuaMethod method, string qualifiedMember, bool classLevel)
    {
        PushMethod(stack, method, qualifiedMember, constructor: false);
        if (!method.CallsScripts && method.Overloads.Count == 1 && method.Overloads[0].DirectSignature is { } signature)
        {
            // A member that chooses by arguments refuses other counts with its own message, so only the exact count goes direct.
            WrapDirect(stack, new MemberKey(method, MemberRole.DirectFunction), classLevel ? "function" : "method", signature,
                method.ChoosesByArguments, new DirectMember(DirectKind.Method, method.Overloads[0], null, null, qualifiedMember));
        }
        else if (!method.CallsScripts && method.Overloads.Count > 1 && method.Overloads.All(o => o.DirectSignature is not null))
        {
            WrapDirectOverloads(stack, method, qualifiedMember, classLevel);
        }
    }

    private void PushMethod(LuaStack stack, LuaMethod method, string qualifiedMember, bool constructor)
    {
        if (PushCachedMember(stack, new MemberKey(method, MemberRole.Function)))
        {
            return;
        }
        IReadOnlyList<LuaOverload> overloads = method.Overloads;
        LuaCallback callback;
        if (overloads.Count == 1 && !method.ChoosesByArguments)
        {
            LuaOverload overload = overloads[0];
            callback = stack =>
            {
                try
                {
                    return overload.Invoke(this, stack);
                }
                catch (ArgumentException e) when (e is LuaArgumentException or LuaSelfException)
                {
                    throw Named(e, overload.HasSelf, qualifiedMember);
                }
            };
        }
        else
        {
            LuaOverload[] choices = [.. overloads];
            string message = constructor ? LuaMessages.InvalidConstructorArguments(qualifiedMember) : LuaMessages.InvalidArguments(qualifiedMember);
            callback = stack =>
            {
                foreach (LuaOverload overload in choices)
                {
                    if (overload.Fits(this, stack))
                    {
                        try
                        {
                            return overload.Invoke(this, stack);
                        }
                        catch (ArgumentException e) when (e is LuaArgumentException or LuaSelfException)
                        {
                            throw Named(e, overload.HasSelf, qualifiedMember);
                        }
                    }
                }
                throw new LuaInvalidArgumentsException(message);
            };
        }
        CacheMember(stack, new MemberKey(method, MemberRole.Function), callback);
    }

    /// <summary>Pushes a per-object property's getter, as the direct call when its registration allows one.</summary>
    private void PushGetter(LuaStack stack, LuaProperty property, string qualifiedMember)
    {
        PushAccessor(stack, new MemberKey(property, MemberRole.Getter), qualifiedMember, hasSelf: true, stack =>
        {
            property.Get(this, stack);
            return 1;
        });
        if (!property.CallsScripts && property.DirectGetSignature is { } signature)
        {
            WrapDirect(stack, new MemberKey(property, MemberRole.DirectGetter), "getter", signature, false, new DirectMember(DirectKind.Getter, null, property, null, qualifiedMember));
        }
    }

    /// <summary>Pushes a per-object property's setter, as the direct call when its registration allows one.</summary>
    private void PushSetter(LuaStack stack, LuaProperty property, string qualifiedMember)
    {
        PushAccessor(stack, new MemberKey(property, MemberRole.Setter), qualifiedMember, hasSelf: true, stack =>
        {
            property.Set(this, stack);
            return 0;
        });
        if (!property.CallsScripts && property.DirectSetSignature is { } signature)
        {
            WrapDirect(stack, new MemberKey(property, MemberRole.DirectSetter), "setter", signature, false, new DirectMember(DirectKind.Setter, null, property, null, qualifiedMember));
        }
    }

    /// <summary>Pushes a class-level property's getter, as the direct call when its registration allows one.</summary>
    private void PushStaticGetter(LuaStack stack, LuaStaticProperty property, string qualifiedMember)
    {
        PushAccessor(stack, new MemberKey(property, MemberRole.Getter), qualifiedMember, hasSelf: false, stack =>
        {
            property.Get(this, stack);
            return 1;
        });
        if (!property.CallsScripts && property.DirectGetSignature is { } signature)
        {
            WrapDirect(stack, new MemberKey(property, MemberRole.DirectGetter), "staticGetter", signature, false,
                new DirectMember(DirectKind.StaticGetter, null, null, property, qualifiedMember));
        }
    }

    /// <summary>Pushes a class-level property's setter, as the direct call when its registration allows one.</summary>
    private void PushStaticSetter(LuaStack stack, LuaStaticProperty property, string qualifiedMember)
    {
        PushAccessor(stack, new MemberKey(property, MemberRole.Setter), qualifiedMember, hasSelf: false, stack =>
        {
            property.Set(this, stack);
            return 0;
        });
        if (!property.CallsScripts && property.DirectSetSignature is { } signature)
        {
            WrapDirect(stack, new MemberKey(property, MemberRole.DirectSetter), "staticSetter", signature, false,
                new DirectMember(DirectKind.StaticSetter, null, null, property, qualifiedMember));
        }
    }

    // Property accessors stay bare C functions: the metamethods that call them raise their failures themselves.
    private void PushAccessor(LuaStack stack, MemberKey key, string qualifiedMember, bool hasSelf, LuaCallback access)
    {
        if (PushCachedMember(stack, key))
        {
            return;
        }
        CacheMember(stack, key, stack =>
        {
            try
            {
                return access(stack);
            }
            catch (ArgumentException e) when (e is LuaArgumentException or LuaSelfException)
            {
                throw Named(e, hasSelf, qualifiedMember);
            }
        }, bare: true);
    }

    private bool PushCachedMember(LuaStack stack, MemberKey key)
    {
        if (_memberFunctions.TryGetValue(key, out int reference))
        {
            stack.PushReferenced(reference);
            return true;
        }
        return false;
    }

    // Inherited members are the same function in every class's table, so a member is wrapped once.
    private void CacheMember(LuaStack stack, MemberKey key, LuaCallback callback, bool bare = false)
    {
        if (bare)
        {
            _state.PushRawFunction(callback);
        }
        else
        {
            stack.EnsureSpace(3);
            PushBinderField(stack, "member"u8);
            _state.PushRawFunction(callback);
            _state.ProtectedCall(1, 1);
        }
        stack.PushValue(-1);
        _memberFunctions[key] = stack.Reference();
    }

    /// <summary>The argument error as scripts read it, with the member's name.</summary>
    private static ArgumentException Named(ArgumentException error, bool hasSelf, string qualifiedMember)
    {
        if (error is LuaSelfException self)
        {
            return new LuaSelfException(self.Expected, self.Actual, qualifiedMember);
        }
        var e = (LuaArgumentException)error;
        // Scripts count the arguments they wrote: the object of obj:Method(...) is not one of them.
        int position = hasSelf ? e.Index - 1 : e.Index;
        return new LuaArgumentException(e.Index, e.Expected, e.Actual, LuaMessages.BadArgumentTo(position, qualifiedMember, e.Expected, e.Actual));
    }

    // A registration object with the role of the function made from it. Registrations are plain
    // objects compared by reference, so an inherited member meets its own entry in every class.
    private readonly record struct MemberKey(object Member, MemberRole Role);
}
