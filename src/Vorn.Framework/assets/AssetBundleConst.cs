namespace VornFramework;

/// <summary>
/// Folder names, file names, prefixes and bundle lists shared by the content subsystems: the patch
/// manager, the asset manager, the Lua host and the content tools.
/// </summary>
public static class AssetBundleConst
{
    /// <summary>
    /// Whether bundles are loaded straight from their files instead of through the engine's bundle
    /// cache. Read-only and false: every bundle but the manifest bundle goes through the cache.
    /// </summary>
    public static readonly bool UseChunkBasedCompression = false;

    public const string AssetBundleFolder = "AssetBundles";
    public const string AssetBundleUploadFolder = "Upload";
    public const string AssetBundleTempFolder = "AssetBundlesTemp";
    public const string AssetBundleFiles = "AssetBundleFiles.txt";
    public const string AssetBundleRemoteFiles = "AssetBundleRemoteFiles.txt";
    public const string AssetBundleBuildInfo = "AssetBundleBuildInfo.txt";
    public const string AssetBundleCompareInfo = "AssetBundleCompareInfo.txt";
    public const string BundleManifestName = "assetbundles";
    public const string LuaBundleManifestName = "lua_assetbundles";
    public const string RemoteBundleManifestName = "remote_assetbundles";
    public const string LuaFileExtension = ".bytes";
    public const string RemoteBundlePrefix = "remote_";
    public const string VariantsBundlePrefix = "variants_";
    public const string LuaBundlePrefix = "lua_";
    public const string LuaTempFolder = "LuaTemp";
    public const string BuildInfoFolder = "BuildInfo";
    public const string LuaPath = "Assets/Scripts/Lua/";
    public const string FrameworkLuaPath = "Assets/VornFramework/Lua/";
    public const string LuaEditorDebugFile = "Assets/Scripts/Lua/EditorDebug.lua";
    public const string GameAssetsPath = "Assets/GameAssets/";
    public const string GameResourcesPath = "Assets/GameResources/";
    public const string LocalAssetsFolder = "Assets";
    public const string RemoteAssetsFolder = "Remote";
    public const string AtlasFolder = "Atlas";
    public const string TextureFolder = "Textures";
    public const string EffectFolder = "Effects";
    public const string DemoFolder = "Demo";
    public const string DevelopingFolder = "Developing";
    public const string AnimationFolder = "Animations";
    public const string MaterialFolder = "Materials";
    public const string VariantsFolder = "Variants";

    /// <summary>The variants the editor simulation starts with.</summary>
    public static readonly IReadOnlyList<string> DefaultVariantsInEditor = ["English"];

    /// <summary>Remote bundles whose names start with one of these are shipped inside the package.</summary>
    public static readonly IReadOnlyList<string> PackedRemoteBundlePrefix = ["remote_props_"];

    /// <summary>Remote bundles shipped inside the package, in this order.</summary>
    public static readonly IReadOnlyList<string> PackedRemoteBundle =
    [
        "remote_puzzlegame_1", "remote_renovate_1", "remote_renovate_2", "remote_renovate_3", "remote_renovate_4",
        "remote_renovate_5", "remote_scenario_1", "remote_scenario_2", "remote_scenario_4", "remote_spin_1",
    ];

    /// <summary>
    /// Remote bundles that are always served from the package's remote manifest unless the scripts
    /// force remote updates.
    /// </summary>
    public static readonly IReadOnlyList<string> LocalRemoteBundle = [];

    /// <summary>The ordinary bundles that remote bundles may depend on.</summary>
    public static readonly IReadOnlyList<string> RemoteDependencyWhiteList = ["assets_fonts_common"];
}
