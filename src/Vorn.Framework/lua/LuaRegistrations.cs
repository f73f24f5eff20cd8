using VornEngine.App;
using VornEngine.Lua;
using VornEngine.SceneGraph;
using VornEngine.UI.Controls;
using VornEngine.UI.Events;

[assembly: EngineStartup(typeof(VornFramework.LuaRegistrations), nameof(VornFramework.LuaRegistrations.PrepareClasses))]

namespace VornFramework;

/// <summary>
/// Every class of the script API and every delegate type scripts may supply. Adding a class to the
/// script face is adding its registration file beside the class and one line here.
/// </summary>
public static class LuaRegistrations
{
    /// <summary>The framework's registered classes.</summary>
    public static IReadOnlyList<LuaClass> FrameworkClasses { get; } =
    [
        FrameworkComponentLua.Class,
        ManagerLua.Class,
        VornLaunchManagerLua.Class,
        GameSettingsLua.Class,
        VornLoggerInterfaceLua.Class,
        PatchManagerLua.Class,
        AssetGroupRequestLua.Class,
        AssetManagerLua.Class,
        AssetHolderLua.Class,
        GameObjectHolderLua.Class,
        ObjectHolderLua.EngineObjectClass,
        ObjectHolderLua.GameObjectClass,
        ConfigFileLoaderLua.Class,
        LuaManagerLua.Class,
        LuaBehaviourLua.Class,
        LuaDelageteCreatorLua.Class,
        NetStreamStatusLua.Class,
        DirectoryExLua.Class,
        FileExLua.Class,
        UtilityLua.Class,
        FileDownloaderLua.Class,
        TextureDownloaderLua.Class,
        VornAesCryptogramLua.Class,
        VornNetStreamClientLua.Class,
        VornHttpClientLua.Class,
        DeviceInfoLua.Class,
        NativeUtilityLua.Class,
        TweenLua.Class,
        TweenerLua.Class,
        SequenceLua.Class,
        TweenFacadeLua.Class,
        BezierTweenerLua.Class,
        NormalizedTweenerLua.Class,
        PrefabOptionsLua.Class,
        PrefabOptionsLua.ViewOptionsClass,
        ViewLayerLua.Class,
        ScreenshotProcessorLua.Class,
        VornRapidBlurEffectLua.Class,
        ParticleUtilityLua.Class,
        AnimationEventStubLua.Class,
        EventTriggerListenerLua.Class,
        EventTriggerManagerLua.Class,
        GestureListenerLua.Class,
        TouchBridgeLua.Class,
        VirtualListLua.Class,
        VirtualListItemLua.Class,
        InnerScrollRectLua.Class,
        ScrollSnapHelperLua.Class,
        GameObjectPoolLua.Class,
        CustomCurveLua.Class,
        HomeScreenHelperLua.Class,
        FontManagerLua.Class,
        LocalizationPropertyLua.FloatClass,
        LocalizationPropertyLua.Vector2Class,
        LocalizationPropertyLua.Vector3Class,
        LocalizationFloatLua.Class,
        LocalizationVector2Lua.Class,
        LocalizationVector3Lua.Class,
        AdjustComponentLua.Class,
        CosUploaderLua.Class,
        EmptyForRaycastLua.Class,
        KeyboardLua.Class,
        SizeDeltaProgressLua.Class,
        SwapTabButtonLua.Class,
        TabButtonLua.Class,
        TabGroupLua.Class,
        LocalNotificationComponentLua.Class,
        ReviewUtilityLua.Class,
        AudioPlayerLua.Class,
        RichTextLua.Class,
        TextEffectLua.Class,
        ButtonGroupLua.Class,
    ];

    /// <summary>The engine's classes, then the framework's: what the Lua manager registers into its state.</summary>
    public static IEnumerable<LuaClass> Classes => [.. EngineLuaClasses.All, .. FrameworkClasses];

    /// <summary>
    /// Makes the registration tables on a worker when the engine starts. Making them compiles a
    /// generic instance for each member's shape, which would otherwise fall on the main thread when
    /// the Lua manager registers the classes during the launch; each table is made once per
    /// process, under the runtime's type initialisation lock, so the manager takes what is done and
    /// waits for the rest. A table that cannot be made fails the same way there, where it is reported.
    /// </summary>
    internal static void PrepareClasses() => Task.Run(static () => Classes.Count());

    /// <summary>Registers the factories that wrap Lua functions into the delegate types framework members take.</summary>
    public static void RegisterDelegates(LuaBinder binder)
    {
        // Delegates made here do not catch script errors: they reach whoever raised the callback,
        // as a direct call would. The UI callback kinds are the ones scripts can also make themselves.
        binder.RegisterDelegate<Action>(LuaDelageteCreator.Void);
        binder.RegisterDelegate<Action<bool>>(LuaDelageteCreator.Bool);
        binder.RegisterDelegate<Action<int>>(f => v => f.Call(v));
        binder.RegisterDelegate<Action<float>>(LuaDelageteCreator.Float);
        binder.RegisterDelegate<Action<double>>(LuaDelageteCreator.Double);
        binder.RegisterDelegate<Action<string>>(LuaDelageteCreator.String);
        binder.RegisterDelegate<Action<string, int>>(f => (a, b) => f.Call(a, b));
        binder.RegisterDelegate<Action<object>>(LuaDelageteCreator.Object);
        binder.RegisterDelegate<Action<System.Numerics.Vector2>>(LuaDelageteCreator.Vector2);
        binder.RegisterDelegate<Action<System.Numerics.Vector3>>(LuaDelageteCreator.Vector3);
        binder.RegisterDelegate<Action<PointerEventData>>(LuaDelageteCreator.PointerEventData);
        binder.RegisterDelegate<InputValidator>(ValidateInput);
        binder.RegisterDelegate<Func<bool>>(f => () => f.Invoke<bool>());
        binder.RegisterDelegate<Func<int, int>>(f => v => f.Invoke<int, int>(v));
        binder.RegisterDelegate<Func<int, System.Numerics.Vector2>>(f => v => f.Invoke<int, System.Numerics.Vector2>(v));
        binder.RegisterDelegate<Func<int, float, float>>(f => (a, b) => f.Invoke<int, float, float>(a, b));
        binder.RegisterDelegate<Func<string, bool>>(f => v => f.Invoke<string, bool>(v));
        binder.RegisterDelegate<Func<GameObject, GameObject>>(f => v => f.Invoke<GameObject, GameObject>(v));
        binder.RegisterDelegate<Func<EngineObject, EngineObject>>(f => v => f.Invoke<EngineObject, EngineObject>(v));
        binder.RegisterDelegate<Predicate<int>>(f => v => f.Invoke<int, bool>(v));
        binder.RegisterDelegate<Comparison<int>>(f => (a, b) => f.Invoke<int, int, int>(a, b));
        binder.RegisterDelegate<VornNetStreamClient.OnConnectStatusChange>(f => (id, status) => f.Call(id, status));
        binder.RegisterDelegate<VornNetStreamClient.OnReceivePacketBytes>(f => (id, bytes) => f.Call(id, bytes));
        binder.RegisterDelegate<VornHttpClient.OnRequestSuccess>(f => (index, body) => f.Call(index, body));
        // A script's custom ease is asked with the time and the duration only; overshoot and period stay with the engine.
        binder.RegisterDelegate<VornEngine.Tweening.EaseFunction>(f => (time, duration, _, _) => f.Invoke<float, float, float>(time, duration));
    }

    /// <summary>
    /// A script's input validator gets the text, the index and the typed character as a one-character
    /// string, and answers with the character to insert, as a string or a character code; nil, an
    /// empty string or 0 refuses it.
    /// </summary>
    private static InputValidator ValidateInput(LuaFunction function) => (text, index, added) =>
        function.CallWithResults(text, index, added.ToString()) switch
        {
            [string { Length: > 0 } s, ..] => s[0],
            [double code, ..] when code is >= 0 and <= char.MaxValue => (char)code,
            _ => '\0',
        };
}
