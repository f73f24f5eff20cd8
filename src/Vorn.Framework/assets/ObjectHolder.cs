using System.Globalization;
using System.Text;
using VornEngine;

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
