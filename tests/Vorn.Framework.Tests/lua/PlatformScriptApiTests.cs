/*
 * Runs short Lua snippets against the native utility and device info classes and compares what
 * comes back. The constructor registers the framework classes in a fresh Lua state, and Run wraps
 * each snippet in a function so that its return values reach C#. The logger context is created
 * with each instance and released after the Lua state is closed.
 */
using VornEngine.Device;
using VornEngine.Lua;

namespace VornFramework.Tests;

/// <summary>The native utility bridge and device info as scripts reach them: plain tables of functions.</summary>
public sealed class PlatformScriptApiTests : IDisposable
{
    private readonly LoggerTestContext _context = new();
    private readonly LuaState _lua = new();

    public PlatformScriptApiTests()
    {
        new LuaBinder(_lua).Register(LuaRegistrations.FrameworkClasses);
    }

    public void Dispose()
    {
        _lua.Close();
        _context.Dispose();
    }

    /// <summary>
    /// The snippet becomes the body of a global function, because CallFunction hands back the
    /// results. Each run redefines that function, and several returned values arrive as one array.
    /// </summary>
    private object?[] Run(string code)
    {
        _lua.DoString("function __probe() " + code + " end");
        return _lua.CallFunction("__probe");
    }

    /// <summary>
    /// Cases ending in "return true" have no result to compare; they pass when the call accepts its
    /// arguments without raising. ToStore is tried with no argument and with one string.
    /// </summary>
    [Theory]
    [InlineData("return VornFramework.NativeUtility.GetSystemVersion()", "1")]
    [InlineData("VornFramework.NativeUtility.CopyTextToClipboard('gift') return VornFramework.NativeUtility.GetTextFromClipboard()", "gift")]
    [InlineData("return VornFramework.NativeUtility.IsAppInstalled('com.example')", false)]
    [InlineData("return VornFramework.NativeUtility.IsNotificationsEnabled()", false)]
    [InlineData("return VornFramework.NativeUtility.GetIdfv()", "")]
    [InlineData("return VornFramework.NativeUtility.GetDeepLinkURL()", "")]
    [InlineData("return VornFramework.NativeUtility.GetSystemUptime() > 1.6e12", true)]
    [InlineData("VornFramework.NativeUtility.ToStore() VornFramework.NativeUtility.ToStore('id') return true", true)]
    [InlineData("VornFramework.NativeUtility.Vibrate({0, 50}, {0, 255}, -1, 0) return true", true)]
    [InlineData("VornFramework.NativeUtility.OnShowNativeAlertView('t', 'm', 'ok', 'no', function() end, function() end) return true", true)]
    [InlineData("return VornFramework.DeviceInfo.GetDeviceType()", "android")]
    [InlineData("return VornFramework.DeviceInfo.IsNetworkEnabled()", true)]
    [InlineData("return #VornFramework.DeviceInfo.GetDeviceUniqueIdentifier() > 0", true)]
    public void ScriptsCallTheBridgeAndDeviceInfo(string code, object expected) => Assert.Equal(expected, Run(code)[0]);

    [Fact]
    public void AToStoreCallThatFitsNoFormRaisesTheFixedMessage()
    {
        // Two numbers match neither accepted form of ToStore. Since pcall catches the error, the
        // test gets its text, and EndsWith ignores the source position that Lua puts in front.
        string error = (string)Run("local ok, e = pcall(function() VornFramework.NativeUtility.ToStore(1, 2) end) return tostring(e)")[0]!;
        Assert.EndsWith("invalid arguments to method: VornFramework.NativeUtility.ToStore", error);
    }

    [Fact]
    public void TheDeviceModelAndSystemAreTheProfile()
    {
        Assert.Equal([DeviceProfile.Default.Model, DeviceProfile.Default.OperatingSystem],
            Run("return VornFramework.DeviceInfo.GetDeviceModel(), VornFramework.DeviceInfo.GetPhoneOS()"));
    }
}
