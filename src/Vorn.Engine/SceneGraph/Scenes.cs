namespace VornEngine.SceneGraph;

/// <summary>
/// Scenes by name. A scene is defined by a builder that creates its objects; loading one replaces
/// every loaded scene, except the objects kept across scenes.
/// </summary>
public static class Scenes
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Action> s_definitions = new(StringComparer.Ordinal);

    /// <summary>
    /// Defines (or redefines) the scene <paramref name="name"/>. The builder runs with the new scene
    /// active, so every <c>new GameObject(…)</c> it makes lands in that scene.
    /// </summary>
    public static void Define(string name, Action build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (s_lock)
        {
            s_definitions[name] = build;
        }
    }

    public static bool IsDefined(string name)
    {
        lock (s_lock)
        {
            return s_definitions.ContainsKey(name);
        }
    }

    internal static void ResetRegistrations()
    {
        lock (s_lock)
        {
            s_definitions.Clear();
        }
    }

    /// <summary>The scene new objects are created in.</summary>
    public static Scene Active => Engine.Current.SceneManager.Active;

    /// <summary>
    /// Loads the scene by name, replacing all loaded scenes. Inside a frame the switch happens at
    /// the end of that frame; outside a frame (before the first step) at once.
    /// </summary>
    public static void Load(string name) => Engine.Current.SceneManager.RequestLoad(name, Builder(name));

    internal static Action Builder(string name)
    {
        lock (s_lock)
        {
            return s_definitions.TryGetValue(name, out Action? build)
                ? build
                : throw new InvalidOperationException($"no scene named \"{name}\" is defined");
        }
    }
}
