namespace VornEngine.Lua;

/// <summary>
/// The binding layer's own Lua modules (the value types, the metatables they share, and the script
/// profiler). They are copied beside every program that references Vorn.Lua, under
/// <see cref="FolderName"/>; the content builder packs them into the fallback Lua bundle, and
/// development runs add <see cref="Folder"/> to the script search path, so both find them through
/// this one list.
/// </summary>
public static class LuaBindingScripts
{
    /// <summary>The folder's name below the program's folder.</summary>
    public const string FolderName = "LuaBinding";

    /// <summary>The file extension of each module's source.</summary>
    public const string Extension = ".lua";

    /// <summary>The folder that holds one <c>&lt;module&gt;.lua</c> per name in <see cref="ModuleNames"/>.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, FolderName);

    /// <summary>Every module, by the name <c>require</c> takes, in ordinal order.</summary>
    public static IReadOnlyList<string> ModuleNames { get; } =
        ["Color", "Quaternion", "Rect", "ValueClass", "Vector2", "Vector3", "Vector4", "VornProfiler"];

    /// <summary>The source file of <paramref name="moduleName"/>.</summary>
    public static string PathOf(string moduleName) => Path.Combine(Folder, moduleName + Extension);
}
