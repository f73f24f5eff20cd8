using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>Named asset references of a screen element (sprites, atlases, clips, fonts).</summary>
public sealed class AssetHolder : ObjectHolder<EngineObject>
{
}
