/*
 * Checks that scripts can create the uploader and reach the attribution component through its
 * Instance, with the expected results and argument errors. Each case gets an engine harness and a
 * Lua state with the framework classes registered, and runs one snippet through a global function.
 */
using VornEngine.Lua;
using VornEngine.SceneGraph;

namespace VornFramework.Tests;

public sealed class PlatformServicesLuaTests : IDisposable
{
    private readonly EngineHarness _harness = new();
    private readonly LuaState _lua = new();

    public PlatformServicesLuaTests()
    {
        new LuaBinder(_lua).Register(LuaRegistrations.FrameworkClasses);
        // Scripts find the component through Instance, so one has to be in the scene before a
        // snippet runs.
        new GameObject("Adjust").AddComponent<AdjustComponent>();
    }

    public void Dispose()
    {
        _lua.Close();
        _harness.Dispose();
    }

    /// <summary>
    /// In the callback cases r and s are read right after the call, so a match also shows that the
    /// callback ran before the call returned; otherwise the result would be null. The last case
    /// yields an empty string only when each of the three identifiers is one, as joining a nil
    /// would raise an error.
    /// </summary>
    [Theory]
    [InlineData("local r local u = VornFramework.CosUploader.New() u:Upload('b-1', 'k', 'some/path', nil, function(ok) r = ok end) return r", false)]
    [InlineData("local r local u = VornFramework.CosUploader.New('1', 'ap') u:UploadTexture('b-1', 'k', nil, nil, function(ok) r = ok end) return r", false)]
    [InlineData("local ok, e = pcall(VornFramework.CosUploader.New, 1, 2, 3) return tostring(e)", "invalid arguments to ctor method: VornFramework.CosUploader.New")]
    [InlineData("local u = VornFramework.CosUploader.New() local ok, e = pcall(u.Upload, u, 1) return tostring(e)", "invalid arguments to method: VornFramework.CosUploader.Upload")]
    [InlineData("return VornFramework.AdjustComponent.Instance:GetAppTrackingAuthorizationStatus()", -1.0)]
    [InlineData("local s VornFramework.AdjustComponent.Instance:RequestTrackingAuthorization(function(v) s = v end) return s", -1.0)]
    [InlineData("local a = VornFramework.AdjustComponent.Instance a:SetEnabled(false) return a:IsEnabled()", false)]
    [InlineData("local a = VornFramework.AdjustComponent.Instance return a:GetAdid() .. a:GetIdfa() .. a:GetGoogleID()", "")]
    public void ScriptsReachTheUploaderAndTheAttributionClient(string code, object expected)
    {
        _lua.DoString("function __probe() " + code + " end");

        Assert.Equal(expected, _lua.CallFunction("__probe")[0]);
    }
}
