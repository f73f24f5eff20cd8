using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>An empty component that frame routines of code without its own component run on.</summary>
public sealed class CoroutineBehaviour : Component
{
}
