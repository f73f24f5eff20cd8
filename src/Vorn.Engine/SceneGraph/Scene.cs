/*
 * Keeps an ordered list of root objects; the root methods edit only this list, so callers must
 * update each object's Scene themselves.
 */
namespace VornEngine.SceneGraph;

/// <summary>A loaded scene: a named set of root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = [];

    internal Scene(string name, Engine engine)
    {
        Name = name;
        Engine = engine;
    }

    public string Name { get; }

    public bool IsLoaded { get; internal set; } = true;

    internal Engine Engine { get; }

    public IReadOnlyList<GameObject> RootObjects => _roots;

    internal void AddRoot(GameObject gameObject) => _roots.Add(gameObject);

    internal void RemoveRoot(GameObject gameObject) => _roots.Remove(gameObject);

    internal int IndexOfRoot(GameObject gameObject) => _roots.IndexOf(gameObject);

    internal void MoveRoot(GameObject gameObject, int index)
    {
        if (_roots.Remove(gameObject))
        {
            // Count is taken after the removal, so with three roots an index of int.MaxValue
            // clamps to 2 and the object goes last.
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), gameObject);
        }
    }

    public override string ToString() => Name;
}
