/*
 * Holds the preferences in one dictionary and mirrors them to a JSON file, with one lock guarding
 * the entries, the path and the dirty flag. Open sets the path and replaces whatever was in
 * memory, so it has to run before values are read or set. The typed setters pass through Set,
 * which marks the store dirty only on a real change, and Save serializes a dirty store and hands
 * the bytes to AtomicFile. Before Open, gets and sets work in memory only and Save writes nothing.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using VornEngine.Logging;

namespace VornEngine.IO;

/// <summary>
/// Small typed values (int, float, string) kept between runs in one file of the persistent data
/// directory. Changes are written at the end of the frame that made them and on quit, always
/// atomically. A key holds one type at a time; reading it as another type gives the default.
/// </summary>
public static class PreferenceStore
{
    private enum Kind
    {
        Int,
        Float,
        String,
    }

    /// <summary>
    /// Only the field that Kind names carries the value; the others stay 0 or null, so the
    /// generated equality compares two entries by type and value.
    /// </summary>
    private readonly record struct Entry(Kind Kind, long Int, float Float, string? Text);

    private static readonly object s_lock = new();
    private static Dictionary<string, Entry> s_entries = new(StringComparer.Ordinal);
    private static string? s_path;
    /// <summary>
    /// True while memory holds changes that no write has picked up; a failed write sets it again.
    /// </summary>
    private static bool s_dirty;

    /// <summary>The file the store lives in, once the engine has opened it.</summary>
    public static string? FilePath => s_path;

    public static bool IsDirty
    {
        get
        {
            lock (s_lock)
            {
                return s_dirty;
            }
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_lock)
        {
            // SetInt widens the value to long, so this cast gives back exactly what was stored.
            return s_entries.TryGetValue(key, out Entry e) && e.Kind == Kind.Int ? (int)e.Int : defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (s_lock)
        {
            return s_entries.TryGetValue(key, out Entry e) && e.Kind == Kind.Float ? e.Float : defaultValue;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_lock)
        {
            // Text cannot be null in a String entry, because SetString and Deserialize both reject
            // null.
            return s_entries.TryGetValue(key, out Entry e) && e.Kind == Kind.String ? e.Text! : defaultValue;
        }
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.String, 0, 0, value));
    }

    /// <summary>
    /// Looks at the key alone, so it can be true while a getter of another type still returns its
    /// default.
    /// </summary>
    public static bool HasKey(string key)
    {
        lock (s_lock)
        {
            return s_entries.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (s_lock)
        {
            // Removing a key that is not there changes nothing and so causes no write.
            if (s_entries.Remove(key))
            {
                s_dirty = true;
            }
        }
    }

    public static void DeleteAll()
    {
        lock (s_lock)
        {
            if (s_entries.Count > 0)
            {
                s_entries.Clear();
                s_dirty = true;
            }
        }
    }

    /// <summary>Writes the store now if anything changed since the last write.</summary>
    public static void Save()
    {
        byte[] bytes;
        string path;
        lock (s_lock)
        {
            if (!s_dirty || s_path is null)
            {
                return;
            }
            // The bytes are a snapshot taken under the lock; the slow disk write happens after the
            // lock is released, so getters and setters on other threads need not wait for it.
            bytes = Serialize(s_entries);
            path = s_path;
            // Cleared before the write, not after it: a change made while the file is being
            // written sets the flag again and is picked up by the next Save.
            s_dirty = false;
        }
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (s_lock)
            {
                // The changes are still only in memory, so the flag goes back up and the next Save
                // tries again.
                s_dirty = true;
            }
            EngineLog.Error($"preference store: cannot write {path}: {e.Message}");
        }
    }

    /// <summary>
    /// Forgets entries and path without saving, so unsaved changes are lost; Save then does nothing
    /// until Open sets a path again.
    /// </summary>
    internal static void ResetState()
    {
        lock (s_lock)
        {
            s_entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
            s_path = null;
            s_dirty = false;
        }
    }

    /// <summary>
    /// Loads the store from <paramref name="path"/>. A file that cannot be read as a store is
    /// logged, kept aside under a new name and replaced by an empty store.
    /// </summary>
    internal static void Open(string path)
    {
        lock (s_lock)
        {
            s_path = Path.GetFullPath(path);
            s_entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
            s_dirty = false;
            if (!File.Exists(s_path))
            {
                return;
            }
            try
            {
                // Assigned only once the whole file has been read, so one bad entry leaves the
                // empty dictionary from above and not a half-filled one.
                s_entries = Deserialize(File.ReadAllBytes(s_path));
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
            {
                string aside = $"{s_path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmssfff}";
                // The move frees the path for a new file, which appears only after a later change
                // is saved, since the empty store is not dirty.
                File.Move(s_path, aside);
                EngineLog.Error($"preference store: {s_path} is corrupt ({e.Message}); kept as {aside}, starting empty");
            }
        }
    }

    private static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            // Setting the same type and value again returns early, so code that sets a preference
            // every frame causes no repeated writes. The same number under another type, int 1
            // over float 1, does count as a change.
            if (s_entries.TryGetValue(key, out Entry old) && old == entry)
            {
                return;
            }
            s_entries[key] = entry;
            s_dirty = true;
        }
    }

    // The file is a JSON object of key → {"int": n} | {"float": x} | {"string": "…"}, keys sorted so
    // the same store always gives the same bytes.
    private static byte[] Serialize(Dictionary<string, Entry> entries)
    {
        var root = new JsonObject();
        foreach (KeyValuePair<string, Entry> pair in entries.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            root[pair.Key] = pair.Value.Kind switch
            {
                Kind.Int => new JsonObject { ["int"] = pair.Value.Int },
                Kind.Float => new JsonObject { ["float"] = pair.Value.Float },
                _ => new JsonObject { ["string"] = pair.Value.Text },
            };
        }
        return JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
    }

    private static Dictionary<string, Entry> Deserialize(byte[] bytes)
    {
        JsonNode? root = JsonNode.Parse(bytes);
        // A file holding just the JSON literal null parses to a null node and is refused here too,
        // as is an array or a bare number.
        if (root is not JsonObject entries)
        {
            throw new FormatException("the top level is not a JSON object");
        }
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (KeyValuePair<string, JsonNode?> pair in entries)
        {
            // Exactly one member is required, so {"int": 1, "float": 2} is refused rather than one
            // type being picked.
            if (pair.Value is not JsonObject { Count: 1 } value)
            {
                throw new FormatException($"entry \"{pair.Key}\" is not an object with one typed value");
            }
            KeyValuePair<string, JsonNode?> typed = value.First();
            JsonNode stored = typed.Value ?? throw new FormatException($"entry \"{pair.Key}\" holds null");
            // GetValue throws when the stored value does not fit the named type, such as text
            // under "int"; Open catches that and sets the whole file aside.
            result[pair.Key] = typed.Key switch
            {
                "int" => new Entry(Kind.Int, stored.GetValue<long>(), 0, null),
                "float" => new Entry(Kind.Float, 0, stored.GetValue<float>(), null),
                "string" => new Entry(Kind.String, 0, 0, stored.GetValue<string>()),
                _ => throw new FormatException(string.Create(CultureInfo.InvariantCulture,
                    $"entry \"{pair.Key}\" has the unknown type \"{typed.Key}\"")),
            };
        }
        return result;
    }
}
