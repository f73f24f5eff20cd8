using VornEngine.Lua;

namespace VornFramework;

/// <summary>
/// Members that the script API declares overloaded although their class has a single form of them
/// (a constructor without parameters, a method whose other forms this runtime does not have).
/// </summary>
/// <remarks>
/// The binder resolves a member by argument count and Lua types only when it has more than one
/// overload. With one, it converts the arguments directly: a wrong call would get a conversion
/// error, or with surplus arguments no error at all, where scripts are owed the fixed "invalid
/// arguments to method" or "invalid arguments to ctor method" message. A second overload that no
/// call fits puts such a member on the resolving path.
/// </remarks>
internal static class LuaDeclaredOverloads
{
    internal static LuaMethod Of(LuaMethod member) => new([.. member.Overloads, NoCallFits.Instance]);

    private sealed class NoCallFits : LuaOverload
    {
        internal static readonly NoCallFits Instance = new();

        public override int ArgumentCount => 0;

        public override bool HasSelf => false;

        public override bool Fits(LuaBinder binder, LuaStack stack) => false;

        public override int Invoke(LuaBinder binder, LuaStack stack) =>
            throw new InvalidOperationException("an overload that fits no call was invoked");
    }
}
