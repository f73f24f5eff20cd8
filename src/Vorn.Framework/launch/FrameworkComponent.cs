using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>
/// Base of every framework service: an engine component with a restart hook. Services override
/// <see cref="Restart"/>; the base does nothing.
/// </summary>
public class FrameworkComponent : Component, IFrameworkComponent
{
    public virtual void Restart()
    {
    }
}
