using VornEngine.Lua;

namespace VornFramework;

// The end-point helpers of the script face. Lookups hand scripts the awaitable itself, as an object.
internal static partial class UtilityLua
{
    // Members rather than fields: the class table in the other part is initialised from them, and
    // field initialisers of two partial files run in no order a reader can rely on.
    private static LuaMethod ParseEndPoint => new(new ParseEndPointOverload());

    private static LuaMethod ParseDNS => LuaBind.Function((string name) => Utility.ParseDNS(name));

    private static LuaMethod ParseIPAddress => LuaBind.Function((string host) => Utility.ParseIPAddress(host));

    /// <summary><c>Utility.ParseEndPoint(text)</c> answers host and port as two results, the way out parameters reach scripts.</summary>
    private sealed class ParseEndPointOverload : LuaOverload
    {
        public override int ArgumentCount => 1;

        public override bool HasSelf => false;

        public override bool Fits(LuaBinder binder, LuaStack stack) => stack.Top == 1 && LuaValue<string>.Fits(binder, stack, 1);

        public override int Invoke(LuaBinder binder, LuaStack stack)
        {
            Utility.ParseEndPoint(LuaValue<string>.Check(binder, stack, 1), out string host, out int port);
            LuaValue<string>.Push(binder, stack, host);
            LuaValue<int>.Push(binder, stack, port);
            return 2;
        }
    }
}
