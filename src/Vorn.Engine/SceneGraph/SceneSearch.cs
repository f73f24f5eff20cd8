namespace VornEngine.SceneGraph;

/// <summary>
/// Finds scene objects by name across the loaded scenes (the active one first, then the objects
/// kept across scenes). Only objects active in the hierarchy are found, the way a player sees
/// the scene; templates belong to no scene and are never found.
/// </summary>
public static class SceneSearch
{
    /// <summary>
    /// The first active object named <paramref name="name"/>, searched depth-first in hierarchy order;
    /// a name with "/" is a path of names from a root object ("Canvas/Board/Title"), and a leading
    /// "/" only allows roots. Null when there is none or the name is empty.
    /// </summary>
    public static GameObject? Find(string? name)
    {
        if (string.IsNullOrEmpty(name) || Engine.CurrentOrNull is not { } engine)
        {
            return null;
        }
        foreach (Scene scene in engine.SceneManager.Loaded)
        {
            GameObject? found = name.Contains('/') ? FindPath(scene, name) : FindNamed(scene.RootObjects, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The first active descendant of <paramref name="root"/> named <paramref name="name"/>, depth-first; the root itself counts.</summary>
    public static GameObject? FindInChildren(Transform root, string? name)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        return FindBelow(root, name);
    }

    private static GameObject? FindNamed(IReadOnlyList<GameObject> roots, string name)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            if (FindBelow(roots[i].Transform, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private static GameObject? FindBelow(Transform transform, string name)
    {
        GameObject gameObject = transform.GameObject;
        if (!gameObject.ActiveInHierarchy || gameObject.IsDestroyed)
        {
            return null;
        }
        if (gameObject.Name == name)
        {
            return gameObject;
        }
        IReadOnlyList<Transform> children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (FindBelow(children[i], name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private static GameObject? FindPath(Scene scene, string path)
    {
        string trimmed = path.TrimStart('/');
        int slash = trimmed.IndexOf('/');
        string rootName = slash < 0 ? trimmed : trimmed[..slash];
        string rest = slash < 0 ? "" : trimmed[(slash + 1)..];
        if (rootName.Length == 0)
        {
            return null;
        }
        foreach (GameObject root in scene.RootObjects)
        {
            if (root.Name != rootName || !root.ActiveInHierarchy || root.IsDestroyed)
            {
                continue;
            }
            Transform? target = rest.Length == 0 ? root.Transform : root.Transform.Find(rest);
            if (target is not null && target.GameObject.ActiveInHierarchy)
            {
                return target.GameObject;
            }
        }
        return null;
    }
}
