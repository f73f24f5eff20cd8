using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>Named references to scene objects of a screen, for its script.</summary>
public sealed class GameObjectHolder : ObjectHolder<GameObject>
{
}
