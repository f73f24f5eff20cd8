using VornEngine.SceneGraph;

namespace VornFramework;

public static class GameObjectExtensions
{
    /// <summary>The object's component of type <typeparamref name="T"/>, added when missing; null for an absent or destroyed object.</summary>
    public static T? GetOrAddComponent<T>(this GameObject? go) where T : Component, new()
    {
        if (!EngineObject.IsAlive(go))
        {
            return null;
        }
        return go!.FindComponent<T>() ?? go.AddComponent<T>();
    }
}
