/*
 * Offers the directory helpers of DirectoryEx to scripts as class-level functions that take paths
 * as strings. The entries keep no state and add no checks, so errors and edge cases are those of
 * the C# helpers.
 */
using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="DirectoryEx"/>: a plain table of functions; listings arrive as Lua sequences.</summary>
internal static class DirectoryExLua
{
    /// <summary>
    /// GetFiles and GetDirectories accept a path alone or a path with a search pattern, and each
    /// form calls the matching C# overload. Copy is declared with just one form, so the recursive
    /// flag is part of the call and has no default here.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "DirectoryEx", typeof(DirectoryEx))
    {
        StaticOnly = true,
        Functions =
        {
            ["CreateDirectory"] = LuaBind.Function((string path) => DirectoryEx.CreateDirectory(path)),
            ["Exists"] = LuaBind.Function((string path) => DirectoryEx.Exists(path)),
            ["Copy"] = LuaBind.Overloads(
                LuaBind.Function((string source, string destination, bool recursive) => DirectoryEx.Copy(source, destination, recursive))),
            ["Move"] = LuaBind.Function((string source, string destination) => DirectoryEx.Move(source, destination)),
            ["Clear"] = LuaBind.Function((string path) => DirectoryEx.Clear(path)),
            ["CreateNewDirectory"] = LuaBind.Function((string path) => DirectoryEx.CreateNewDirectory(path)),
            ["Delete"] = LuaBind.Function((string path) => DirectoryEx.Delete(path)),
            ["GetFiles"] = LuaBind.Overloads(
                LuaBind.Function((string path) => DirectoryEx.GetFiles(path)),
                LuaBind.Function((string path, string searchPattern) => DirectoryEx.GetFiles(path, searchPattern))),
            ["GetDirectories"] = LuaBind.Overloads(
                LuaBind.Function((string path) => DirectoryEx.GetDirectories(path)),
                LuaBind.Function((string path, string searchPattern) => DirectoryEx.GetDirectories(path, searchPattern))),
        },
    };
}
