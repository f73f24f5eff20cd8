using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="PatchManager"/>.</summary>
internal static class PatchManagerLua
{
    internal static readonly LuaClass Class = new("VornFramework", "PatchManager", typeof(PatchManager))
    {
        StaticProperties =
        {
            ["Instance"] = LuaBind.StaticGetter(() => PatchManager.Instance),
        },
        Methods =
        {
            ["SetProgressTimeout"] = LuaBind.Method((PatchManager p, float seconds) => p.SetProgressTimeout(seconds)),
            ["IsFileExitsInManifest"] = LuaBind.Method((PatchManager p, string fileName) => p.IsFileExitsInManifest(fileName)),
        },
    };
}
