using VornEngine.Lua;
using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>Named bool options authored on an object for the script that drives it: parallel lists of keys and values.</summary>
public class PrefabOptions : Component
{
    [Serialized]
    private List<string> _boolKeys = [];

    [Serialized]
    private List<bool> _boolValues = [];

    /// <summary>Adds an option at the end, as authoring does; a key listed twice keeps its first value for lookups.</summary>
    public void AddBoolOption(string key, bool value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _boolKeys.Add(key);
        _boolValues.Add(value);
    }

    /// <summary>Stores every value under its key in the script's table, in order; the table handle is released afterwards.</summary>
    public void CopyToLuaTable(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        using (table)
        {
            Fill(table);
        }
    }

    /// <summary>A new script table holding the options.</summary>
    public LuaTable GetOptions()
    {
        LuaManager manager = LuaManager.Instance ?? throw new InvalidOperationException("the Lua manager does not exist yet");
        LuaTable table = manager.NewTable();
        Fill(table);
        return table;
    }

    /// <summary>The value of the first entry of <paramref name="key"/>, or false without one.</summary>
    public bool GetBoolValue(string key) => GetBoolValue(key, false);

    /// <summary>The value of the first entry of <paramref name="key"/>, or <paramref name="defaultValue"/> without one.</summary>
    public bool GetBoolValue(string key, bool defaultValue)
    {
        int count = Math.Min(_boolKeys.Count, _boolValues.Count);
        for (int i = 0; i < count; i++)
        {
            if (_boolKeys[i] == key)
            {
                return _boolValues[i];
            }
        }
        return defaultValue;
    }

    private void Fill(LuaTable table)
    {
        int count = Math.Min(_boolKeys.Count, _boolValues.Count);
        for (int i = 0; i < count; i++)
        {
            table.Set(_boolKeys[i], _boolValues[i]);
        }
    }
}
