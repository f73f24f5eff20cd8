using VornEngine.Lua;

namespace VornFramework;

/// <summary>
/// The script face of <see cref="VornHttpClient"/>. Bodies cross as Lua strings of exactly their
/// bytes and headers as a list of texts; the success callback takes a plain Lua function or a
/// delegate made by the class-level factory of the same name. The two completion handlers are
/// present for completeness: scripts are not meant to call them.
/// </summary>
internal static class VornHttpClientLua
{
    internal static readonly LuaClass Class = new("VornFramework", "VornHttpClient", typeof(VornHttpClient))
    {
        StaticProperties =
        {
            ["Instance"] = LuaBind.StaticGetter(() => VornHttpClient.Instance),
        },
        Functions =
        {
            ["OnRequestSuccess"] = LuaBind.Function((VornHttpClient.OnRequestSuccess callback) => callback),
        },
        Methods =
        {
            ["Initialize"] = LuaBind.Method((VornHttpClient c, VornHttpClient.OnRequestSuccess? onSuccess, LuaFunction? onFailed, LuaFunction? onTimeOut) =>
                c.Initialize(onSuccess, onFailed, onTimeOut)),
            ["SetReportFunc"] = LuaBind.Method((VornHttpClient c, LuaFunction? onSuccess, LuaFunction? onFailed, LuaFunction? onTimeOut) =>
                c.SetReportFunc(onSuccess, onFailed, onTimeOut)),
            ["Send"] = LuaBind.Method((VornHttpClient c, string baseUrl, string path, string[]? headers, byte[] body, int requestIndex, bool encrypt) =>
                c.Send(baseUrl, path, headers, body, requestIndex, encrypt)),
            ["OnRequestFinished"] = LuaBind.CallsScripts(LuaBind.Method((VornHttpClient c, VornHttpClientRequest request, VornHttpClientResponse? response) =>
                c.OnRequestFinished(request, response))),
            ["Report"] = LuaBind.Method((VornHttpClient c, string baseUrl, string path, string[]? headers, byte[] body, int requestIndex, bool encrypt) =>
                c.Report(baseUrl, path, headers, body, requestIndex, encrypt)),
            ["OnReportFinished"] = LuaBind.CallsScripts(LuaBind.Method((VornHttpClient c, VornHttpClientRequest request, VornHttpClientResponse? response) =>
                c.OnReportFinished(request, response))),
        },
        Properties =
        {
            ["_onRequestSuccessDelegate"] = LuaBind.Property((VornHttpClient c) => c._onRequestSuccessDelegate, (c, v) => c._onRequestSuccessDelegate = v),
        },
    };
}
