using VornEngine.Content;
using VornEngine.Lua;
using VornFramework;

namespace VornContent.Build;

/// <summary>
/// The binding layer's own scripts (<see cref="LuaBindingScripts"/>) as assets of the fallback Lua
/// bundle, named as the script loader names a top-level module, so that <c>require("Vector3")</c>
/// finds them where it finds the game's loose scripts.
/// </summary>
internal static class BindingScripts
{
    /// <summary>
    /// One text asset per binding script, read from the copies beside this tool. A top-level game
    /// script of the same module name is refused: only one of the two could be loaded, and which one
    /// would be decided by accident.
    /// </summary>
    /// <param name="gameScripts">The game's scripts as the scanner named them.</param>
    public static List<SourceAsset> Assets(IEnumerable<SourceAsset> gameScripts)
    {
        // Letter case counts too: in development runs the script folders are searched on file
        // systems that may ignore it, so "vector3.lua" would stand in for the binding's Vector3.
        var topLevel = new Dictionary<string, SourceAsset>(StringComparer.OrdinalIgnoreCase);
        foreach (SourceAsset script in gameScripts.Where(s => s.Bundle == BundleNames.BindLuaBundle))
        {
            topLevel.TryAdd(script.Name, script);
        }
        var assets = new List<SourceAsset>();
        foreach (string module in LuaBindingScripts.ModuleNames)
        {
            string name = LuaLoader.AssetName(module);
            if (topLevel.TryGetValue(name, out SourceAsset? clash))
            {
                throw new ContentInputException(Clash(clash.SourcePath, module));
            }
            string path = LuaBindingScripts.PathOf(module);
            if (!File.Exists(path))
            {
                throw new FileNotFoundException(Missing(path, module), path);
            }
            assets.Add(new SourceAsset
            {
                SourcePath = path,
                RelativePath = LuaBindingScripts.FolderName + "/" + module + LuaBindingScripts.Extension,
                Bundle = BundleNames.BindLuaBundle,
                Name = name,
                Type = BundleFormat.Types.Text,
                Extension = "",
            });
        }
        return assets;
    }

    internal static string Clash(string gameScript, string module) =>
        $"{gameScript}: the module \"{module}\" is one of the binding layer's own scripts ({string.Join(", ", LuaBindingScripts.ModuleNames)}), " +
        $"which {BundleNames.BindLuaBundle} holds already; give the game's script another name";

    internal static string Missing(string path, string module) =>
        $"{path}: the binding layer's script \"{module}\" is missing beside the content builder; build the tool again";
}
