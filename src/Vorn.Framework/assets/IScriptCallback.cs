using VornEngine;

namespace VornFramework;

/// <summary>
/// A script function that receives the assets of a finished load. The Lua host's function handle
/// implements it; the asset manager calls it at most once and then disposes it.
/// </summary>
public interface IScriptCallback : IDisposable
{
    /// <summary>Calls the script function with the assets, in the order of the requested paths.</summary>
    void Invoke(EngineObject?[] assets);
}
