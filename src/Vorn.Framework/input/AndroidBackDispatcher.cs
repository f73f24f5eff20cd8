using VornEngine.App;
using VornEngine.Device;
using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>
/// Hands the device's back key to the scripts' global function "OnAndroidBackTouched", once per press:
/// a key held down across frames calls it once. The desktop's Escape key is the back key. It exists
/// only on Android and in the editor; elsewhere it removes itself before its first frame.
/// </summary>
public sealed class AndroidBackDispatcher : FrameworkComponent
{
    /// <summary>The global script function called for each press of the back key.</summary>
    public const string BackFunction = "OnAndroidBackTouched";

    protected override void OnFirstFrame()
    {
        if (AppInfo.Platform != RuntimePlatform.Android && !AppInfo.IsEditor)
        {
            EngineObject.Destroy(this);
        }
    }

    protected override void OnFrame()
    {
        if (Input.WasKeyPressed(KeyCode.Escape) && LuaManager.Instance is { Binder: not null } lua)
        {
            using VornEngine.Lua.LuaFunction? function = lua.GetFunction(BackFunction);
            LuaFunctionHelper.Call(function);
        }
    }
}
