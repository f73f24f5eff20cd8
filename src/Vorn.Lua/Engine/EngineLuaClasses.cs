namespace VornEngine.Lua;

/// <summary>
/// Every engine class scripts see, in the "VornEngine" module. Adding one is a registration file
/// beside the others and a line here; the binder sorts bases before derived classes itself.
/// </summary>
public static class EngineLuaClasses
{
    public static IReadOnlyList<LuaClass> All { get; } =
    [
        EngineObjectLua.Class,
        GameObjectLua.Class,
        ComponentLua.Class,
        TransformLua.Class,
        SceneLua.Class,
        ScenesLua.Class,
        GameTimeLua.Class,
        AppInfoLua.Class,
        RuntimePlatformLua.Class,
        InternetReachabilityLua.Class,
        DeviceScreenLua.Class,
        PreferenceStoreLua.Class,
        EngineLogLua.Class,
        BuiltinResourcesLua.Class,
        TextAssetLua.Class,
        TextureLua.Class,
        SpriteLua.Class,
        SpriteAtlasLua.Class,
        AudioClipLua.Class,
        FontLua.Class,
        AssetBundleLua.Class,
        PendingOperationLua.Class,
        AssetLoadOperationLua.Class,
    ];
}
