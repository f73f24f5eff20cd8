using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>The editor loader used when none is installed: it finds no asset and only remembers the variants.</summary>
public class DefaultEditorAssetLoader : IEditorAssetLoader
{
    protected string[] _variants = [];

    public virtual EngineObject? LoadAsset(string path, Type assetType) => null;

    public virtual void SetActiveVariants(string[] variants) => _variants = variants;

    public virtual void OnDestroy()
    {
    }
}
