namespace VornFramework;

/// <summary>Why a bundle is loaded, which decides whether its dependencies are loaded and whether the bundle cache is used.</summary>
public enum BundleLoadType
{
    /// <summary>An ordinary bundle: its dependencies are loaded with it.</summary>
    Default = 0,

    /// <summary>Loaded because another bundle depends on it: its own dependencies are not resolved.</summary>
    Dependency = 1,

    /// <summary>The bundle manifest bundle: loaded without the engine's bundle cache.</summary>
    Manifeset = 2,

    /// <summary>A Lua script bundle: no dependencies.</summary>
    LuaBundle = 3,

    /// <summary>A bundle whose name starts with "remote_": no dependencies.</summary>
    RemoteBundle = 4,
}
