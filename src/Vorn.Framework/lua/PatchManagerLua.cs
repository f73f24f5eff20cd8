/*
 * Gives scripts the PatchManager for loading manifests, updating patches and downloading remote
 * files. A script takes the object from the static Instance property and calls the methods on it,
 * as no constructor is bound. Results of the longer operations come back through Lua functions
 * passed as arguments.
 */
using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="PatchManager"/>.</summary>
internal static class PatchManagerLua
{
    /// <summary>
    /// The Lua functions go to PatchManager as they are, with no wrapper here to release them, so
    /// their lifetime is PatchManager's concern. InitializeParams takes three strings and then two
    /// booleans in a row; swapping neighbours still binds without an error, so keep the order in
    /// step with the C# method.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "PatchManager", typeof(PatchManager))
    {
        StaticProperties =
        {
            ["Instance"] = LuaBind.StaticGetter(() => PatchManager.Instance),
        },
        Methods =
        {
            ["SetProgressTimeout"] = LuaBind.Method((PatchManager p, float seconds) => p.SetProgressTimeout(seconds)),
            ["InitializeParams"] = LuaBind.Method((PatchManager p, string rootURL, string configSign, string remoteConfigSign, bool forceUpdateRemote, bool onlyUpdateLua) =>
                p.InitializeParams(rootURL, configSign, remoteConfigSign, forceUpdateRemote, onlyUpdateLua)),
            ["IsRemoteFileDownloaded"] = LuaBind.Method((PatchManager p, string path) => p.IsRemoteFileDownloaded(path)),
            ["IsFileExitsInManifest"] = LuaBind.Method((PatchManager p, string fileName) => p.IsFileExitsInManifest(fileName)),
            ["GetExitsPathIn"] = LuaBind.Method((PatchManager p, string[] paths) => p.GetExitsPathIn(paths)),
            ["LoadPatchManifest"] = LuaBind.Method((PatchManager p, LuaFunction onComplete) => p.LoadPatchManifest(onComplete)),
            ["UpdatePatch"] = LuaBind.Method((PatchManager p, LuaFunction onComplete, LuaFunction updateProgress) => p.UpdatePatch(onComplete, updateProgress)),
            ["LoadRemoteManifest"] = LuaBind.Method((PatchManager p, LuaFunction callback) => p.LoadRemoteManifest(callback)),
            ["GetRemoteFileDownloadBytes"] = LuaBind.Method((PatchManager p, string[] paths) => p.GetRemoteFileDownloadBytes(paths)),
            ["DownloadRemoteFile"] = LuaBind.Method((PatchManager p, string[] paths, LuaFunction onComplete, LuaFunction updateProgress) =>
                p.DownloadRemoteFile(paths, onComplete, updateProgress)),
        },
    };
}
