using VornEngine.SceneGraph;
using VornEngine.UI;

namespace VornFramework;

/// <summary>
/// Sizes the image on its object to the sprite's native size before the object's first frame, then
/// removes itself: for screens whose sprites are only known once their bundles are loaded.
/// </summary>
public sealed class SetNativeSize : Component
{
    protected override void OnFirstFrame()
    {
        FindComponent<Image>()?.SetNativeSize();
        EngineObject.Destroy(this);
    }
}
