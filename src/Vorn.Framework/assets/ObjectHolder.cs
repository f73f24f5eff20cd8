using System.Globalization;
using System.Text;
using VornEngine.Content;
using VornEngine.Lua;
using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>
/// Named references authored on an object (assets, or other scene objects) for the scripts that
/// drive it: parallel lists of keys and objects. It has no per-frame work and disables itself.
/// </summary>
public class ObjectHolder<T> : Component where T : EngineObject
{
    [Serialized]
    private List<string> _keys = [];

    [Serialized]
    private List<T?> _objects = [];

    protected override void OnCreate() => Enabled = false;

    protected override void OnDestroyed()
    {
        _keys.Clear();
        _objects.Clear();
    }

    /// <summary>Key → object for every entry whose object exists; a later equal key replaces an earlier one.</summary>
    public Dictionary<string, T> GetAssetDict()
    {
        var result = new Dictionary<string, T>(StringComparer.Ordinal);
        int count = Math.Min(_keys.Count, _objects.Count);
        for (int i = 0; i < count; i++)
        {
            if (EngineObject.IsAlive(_objects[i]))
            {
                result[_keys[i]] = _objects[i]!;
            }
        }
        return result;
    }

    /// <summary>Sets the object under <paramref name="key"/>, replacing the first entry of that key or adding one.</summary>
    public void Set(string key, T? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        int count = Math.Min(_keys.Count, _objects.Count);
        _keys.RemoveRange(count, _keys.Count - count);
        _objects.RemoveRange(count, _objects.Count - count);
        int at = _keys.IndexOf(key);
        if (at >= 0)
        {
            _objects[at] = value;
            return;
        }
        _keys.Add(key);
        _objects.Add(value);
    }

    /// <summary>
    /// Stores every entry whose object exists into the script's table under its key, an atlas as a
    /// table of its sprites by name ("(Clone)" dropped, "-" written "_" so that scripts can use the
    /// names as fields). The table handle is released afterwards.
    /// </summary>
    public void CopyToLuaTable(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        using (table)
        {
            int count = Math.Min(_keys.Count, _objects.Count);
            for (int i = 0; i < count; i++)
            {
                T? obj = _objects[i];
                if (!EngineObject.IsAlive(obj))
                {
                    continue;
                }
                if (obj is SpriteAtlas atlas)
                {
                    using LuaTable sprites = table.NewTable();
                    Utility.FillAtlasSprites(sprites, atlas);
                    table.Set(_keys[i], sprites);
                }
                else
                {
                    table.Set<EngineObject>(_keys[i], obj!);
                }
            }
        }
    }

    public override string ToString()
    {
        var text = new StringBuilder();
        int count = Math.Min(_keys.Count, _objects.Count);
        for (int i = 0; i < count; i++)
        {
            T? obj = _objects[i];
            text.Append(CultureInfo.InvariantCulture, $"{_keys[i]}={(EngineObject.IsAlive(obj) ? obj!.InstanceId.ToString(CultureInfo.InvariantCulture) : "null")}|");
        }
        return text.ToString();
    }
}
