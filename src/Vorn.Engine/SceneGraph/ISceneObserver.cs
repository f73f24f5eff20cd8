namespace VornEngine.SceneGraph;

/// <summary>
/// Hears the changes of an engine's scene graph that whatever draws from it must follow. The scene
/// graph knows nothing of what is drawn: the engine's UI listens here, so transforms and objects
/// never reach into it.
/// </summary>
internal interface ISceneObserver
{
    /// <summary>A transform was resized, or changed its parent or its children.</summary>
    void TransformChanged(Transform transform);

    /// <summary>A transform's local position, rotation or scale changed, and nothing else about it.</summary>
    void TransformMoved(Transform transform);

    /// <summary>The children that <paramref name="parent"/> may arrange changed: one came, went, or was switched on or off.</summary>
    void ChildrenChanged(RectTransform parent);
}
