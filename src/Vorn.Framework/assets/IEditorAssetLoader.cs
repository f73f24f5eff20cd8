using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>Loads assets straight from the game's sources when the editor simulates bundles.</summary>
public interface IEditorAssetLoader
{
    /// <summary>The asset at the path as that type, or null.</summary>
    EngineObject? LoadAsset(string path, Type assetType);

    void SetActiveVariants(string[] variants);

    /// <summary>Called when the asset manager is destroyed.</summary>
    void OnDestroy();
}
