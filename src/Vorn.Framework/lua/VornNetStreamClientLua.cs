/*
 * Exposes the network stream client to Lua: connecting, sending bytes, tuning parameters and
 * choosing the delegates that report packets and status changes. Scripts obtain the client from
 * Instance and call the methods on it, and each entry forwards to that client, which holds the
 * connection state. Connection operations and their success and error handlers are wrapped in
 * CallsScripts, since they can run script callbacks before returning, while Send and OnReceive are
 * bound directly.
 */
using VornEngine.Lua;

namespace VornFramework;

/// <summary>
/// The script face of <see cref="VornNetStreamClient"/>. Payloads cross as Lua strings of exactly their
/// bytes; the two delegate fields take a plain Lua function or a delegate made by the class-level
/// factories of the same names. The transport-listener operations are present for completeness:
/// scripts are not meant to call them.
/// </summary>
internal static class VornNetStreamClientLua
{
    /// <summary>
    /// The two factory functions return their argument as is, because the binder has already turned
    /// the script's function into the delegate type by the time the lambda runs. Both SetParameter
    /// forms take a name and one value, so the value's type decides: true selects the bool form and
    /// 1 the int form. The status entry is a getter only, whereas usingCrypt, cryptoKey and both
    /// delegates can be assigned by scripts. OnReceive passes start and length on untouched, so
    /// they must describe a range within buffer.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "VornNetStreamClient", typeof(VornNetStreamClient))
    {
        StaticProperties =
        {
            ["Instance"] = LuaBind.StaticGetter(() => VornNetStreamClient.Instance),
        },
        Functions =
        {
            ["OnConnectStatusChange"] = LuaBind.Function((VornNetStreamClient.OnConnectStatusChange callback) => callback),
            ["OnReceivePacketBytes"] = LuaBind.Function((VornNetStreamClient.OnReceivePacketBytes callback) => callback),
        },
        Methods =
        {
            ["LogFormat"] = LuaBind.Method((VornNetStreamClient c, object?[] values) => c.LogFormat(values)),
            ["SetParameter"] = LuaBind.Overloads(
                LuaBind.Method((VornNetStreamClient c, string name, bool value) => c.SetParameter(name, value)),
                LuaBind.Method((VornNetStreamClient c, string name, int value) => c.SetParameter(name, value))),
            ["Connect"] = LuaBind.CallsScripts(LuaBind.Method((VornNetStreamClient c, int clientType, string endPoint) => c.Connect(clientType, endPoint))),
            ["Reconnect"] = LuaBind.CallsScripts(LuaBind.Method((VornNetStreamClient c) => c.Reconnect())),
            ["Disconnect"] = LuaBind.CallsScripts(LuaBind.Method((VornNetStreamClient c) => c.Disconnect())),
            ["OnConnectSuccess"] = LuaBind.CallsScripts(LuaBind.Method((VornNetStreamClient c, IVornNetStreamClientImpl client) => c.OnConnectSuccess(client))),
            ["OnConnectError"] = LuaBind.CallsScripts(LuaBind.Method((VornNetStreamClient c, IVornNetStreamClientImpl client, string? reason) => c.OnConnectError(client, reason))),
            ["OnReceive"] = LuaBind.Method((VornNetStreamClient c, IVornNetStreamClientImpl client, byte[] buffer, int start, int length) =>
                c.OnReceive(client, buffer, start, length)),
            ["Send"] = LuaBind.Method((VornNetStreamClient c, byte[] data, bool isRaw) => c.Send(data, isRaw)),
        },
        Properties =
        {
            ["onReceivePacketBytesDelegate"] = LuaBind.Property((VornNetStreamClient c) => c.onReceivePacketBytesDelegate, (c, v) => c.onReceivePacketBytesDelegate = v),
            ["onConnectStatusChangeDelegate"] = LuaBind.Property((VornNetStreamClient c) => c.onConnectStatusChangeDelegate, (c, v) => c.onConnectStatusChangeDelegate = v),
            ["status"] = LuaBind.Getter((VornNetStreamClient c) => c.status),
            ["usingCrypt"] = LuaBind.Property((VornNetStreamClient c) => c.usingCrypt, (c, v) => c.usingCrypt = v),
            ["cryptoKey"] = LuaBind.Property((VornNetStreamClient c) => c.cryptoKey, (c, v) => c.cryptoKey = v),
        },
    };
}
