namespace VornEngine.Lua;

public sealed partial class LuaBinder
{
    // The Lua class of each value type, by LuaValueKind, once Start has loaded the binding scripts.
    private readonly int[] _valueMetatables = new int[Enum.GetValues<LuaValueKind>().Length];

    /// <summary>
    /// The binding layer's start-up, once the binding scripts can be required (the Lua bundles are
    /// registered, or a search path holds them): loads the value types' Lua classes, so that values
    /// pushed from now on carry their metatables, and makes each a global.
    /// </summary>
    /// <exception cref="LuaException">A binding script is missing or fails.</exception>
    public void Start()
    {
        LuaStack stack = _state.Stack;
        int top = stack.Top;
        try
        {
            foreach (LuaValueKind kind in Enum.GetValues<LuaValueKind>())
            {
                string name = kind.ToString();
                PushRequired(stack, name);
                if (stack.TypeOf(-1) != LuaType.Table)
                {
                    throw new LuaException(LuaMessages.BindingScriptNotAClass(name, stack.TypeNameOf(-1)), string.Empty);
                }
                if (_valueMetatables[(int)kind] != NoReference)
                {
                    stack.Unreference(_valueMetatables[(int)kind]);
                }
                stack.PushValue(-1);
                _valueMetatables[(int)kind] = stack.Reference();
                stack.RawSetField(-2, name);
                stack.SetTop(top);
            }
        }
        finally
        {
            stack.SetTop(top);
        }
    }

    /// <summary>Gives the table on top the metatable of the value type's Lua class, once the binding scripts are loaded.</summary>
    internal void SetValueMetatable(LuaStack stack, LuaValueKind kind)
    {
        int reference = _valueMetatables[(int)kind];
        if (reference != NoReference)
        {
            stack.PushReferenced(reference);
            stack.SetMetatable(-2);
        }
    }
}
