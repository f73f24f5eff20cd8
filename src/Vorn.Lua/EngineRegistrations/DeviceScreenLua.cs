using VornEngine.Device;

namespace VornEngine.Lua;

/// <summary>The script face of <see cref="DeviceScreen"/>. The safe area is a Rect table in pixels, y from the bottom.</summary>
internal static class DeviceScreenLua
{
    public static LuaClass Class { get; } = new("VornEngine", "DeviceScreen", typeof(DeviceScreen))
    {
        StaticOnly = true,
        StaticProperties =
        {
            ["width"] = LuaBind.StaticGetter(() => DeviceScreen.Width),
            ["height"] = LuaBind.StaticGetter(() => DeviceScreen.Height),
            ["safeArea"] = LuaBind.StaticGetter(() => DeviceScreen.SafeArea),
            ["dpi"] = LuaBind.StaticGetter(() => DeviceScreen.Dpi),
        },
    };
}
