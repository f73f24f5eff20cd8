using System.Text.Json;
using VornEngine.App;
using VornEngine.IO;
using VornEngine.SceneGraph;

namespace VornEngine.Content;

/// <summary>
/// Resources that ship inside the player: object templates registered in code, and files under
/// the package data directory's <c>Builtin/</c> folder (settings objects stored as JSON).
/// </summary>
public static class BuiltinResources
{
    public const string FolderName = "Builtin";

    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Func<GameObject>> s_templateBuilders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, GameObject> s_templates = new(StringComparer.Ordinal);

    /// <summary>The folder the built-in files are read from.</summary>
    public static string FolderPath => Path.Combine(AppInfo.PackageDataPath, FolderName);

    /// <summary>
    /// Registers the builder of a built-in template. The template is built on first load and kept
    /// for the engine's lifetime; it lives in no scene, so its components stay dormant until cloned.
    /// </summary>
    public static void RegisterTemplate(string name, Func<GameObject> build)
    {
        lock (s_lock)
        {
            s_templateBuilders[name] = build;
        }
    }

    public static bool HasTemplate(string name)
    {
        lock (s_lock)
        {
            return s_templateBuilders.ContainsKey(name);
        }
    }

    /// <summary>The built-in template of that name, or null when none is registered.</summary>
    public static GameObject? LoadTemplate(string name)
    {
        Func<GameObject>? build;
        lock (s_lock)
        {
            if (s_templates.TryGetValue(name, out GameObject? cached) && EngineObject.IsAlive(cached))
            {
                return cached;
            }
            if (!s_templateBuilders.TryGetValue(name, out build))
            {
                return null;
            }
        }
        GameObject template = build();
        if (template.Scene is not null)
        {
            throw new InvalidOperationException($"built-in template \"{name}\" must be built with GameObject.CreateTemplate");
        }
        lock (s_lock)
        {
            s_templates[name] = template;
        }
        return template;
    }

    /// <summary>
    /// Loads the settings object <paramref name="name"/> from <c>Builtin/&lt;name&gt;.json</c>.
    /// Returns null when the file does not exist; a file that is not JSON or not of the shape of
    /// <typeparamref name="T"/> raises a <see cref="BuiltinResourceException"/> naming the file.
    /// </summary>
    public static T? LoadObject<T>(string name) where T : DataAsset
    {
        if (!SafePath.IsPlainFileName(name))
        {
            throw new ArgumentException($"built-in resource name \"{name}\" is not a plain file name", nameof(name));
        }
        string relative = $"{FolderName}/{name}.json";
        string path = Path.Combine(FolderPath, name + ".json");
        if (!File.Exists(path))
        {
            return null;
        }
        T? value;
        try
        {
            value = JsonSerializer.Deserialize<T>(File.ReadAllBytes(path), DataAssetJson.Options);
        }
        catch (JsonException e)
        {
            string where = e.Path is null or "$" ? "" : $" at {e.Path}";
            throw new BuiltinResourceException($"{relative}: not a valid {typeof(T).Name}{where}: {FirstSentence(e.Message)}", e);
        }
        catch (IOException e)
        {
            throw new BuiltinResourceException($"{relative}: cannot be read: {e.Message}", e);
        }
        if (value is null)
        {
            throw new BuiltinResourceException($"{relative}: holds null instead of a {typeof(T).Name} object");
        }
        value.Name = name;
        return value;
    }

    /// <summary>Forgets built templates so a new engine run builds them afresh.</summary>
    internal static void ResetLoaded()
    {
        lock (s_lock)
        {
            s_templates.Clear();
        }
    }

    // System.Text.Json appends the path and position to its messages; we report the path ourselves.
    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
