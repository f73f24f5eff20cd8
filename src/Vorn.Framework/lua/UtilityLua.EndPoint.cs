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

    /// <summary>
    /// <c>Utility.ParseEndPoint(text)</c> answers its two out values in one table, as <c>host</c> and
    /// <c>port</c> and also at 1 and 2 so that <c>unpack</c> gives both: members of the binding return
    /// a single value.
    /// </summary>
    private sealed class ParseEndPointOverload : LuaOverload
    {
        public override int ArgumentCount => 1;

        public override bool HasSelf => false;

        public override bool Fits(LuaBinder binder, LuaStack stack) => stack.Top == 1 && LuaValue<string>.Fits(binder, stack, 1);

        public override int Invoke(LuaBinder binder, LuaStack stack)
        {
            Utility.ParseEndPoint(LuaValue<string>.Check(binder, stack, 1), out string host, out int port);
            stack.EnsureSpace(3);
            stack.NewTable(2, 2);
            stack.PushString(host);
            stack.RawSetIndex(-2, 1);
            stack.PushNumber(port);
            stack.RawSetIndex(-2, 2);
            stack.PushString(host);
            stack.RawSetField(-2, "host");
            stack.PushNumber(port);
            stack.RawSetField(-2, "port");
            return 1;
        }
    }
}
