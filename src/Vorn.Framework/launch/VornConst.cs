using VornEngine.App;
using VornEngine.Lua;

namespace VornFramework;

/// <summary>Folders and file names of the framework's content.</summary>
public static class VornConst
{
    public const string ConfigFolder = "Config";
    public const string ConfigManifestName = "ConfigManifest.txt";
    public const string ConfigKey = "config_md5";

    /// <summary>Platform folder name used in <see cref="luaResDir"/>.</summary>
    public static readonly string osDir = "Android";

    /// <summary>The framework's own Lua sources, searched in development runs.</summary>
    public static string VornLuaPath => AppInfo.GameFolder + "/VornFramework/Lua";

    /// <summary>The game's Lua sources, searched in development runs.</summary>
    public static string gameLuaDir => AppInfo.GameFolder + "/Scripts/Lua";

    /// <summary>
    /// The binding layer's own Lua scripts, a development search path: the folder they are copied to
    /// beside the program, the same files the content builder packs into lua_bindlua.
    /// </summary>
    public static string BindingLuaDir => LuaBindingScripts.Folder;

    public static string luaResDir => string.Format(System.Globalization.CultureInfo.InvariantCulture,
        "{0}/{1}/Lua", AppInfo.PersistentDataPath, osDir);
}
