using VornEngine.IO;

using static VornEngine.Lua.EngineLuaArguments;

namespace VornEngine.Lua;

/// <summary>
/// The script face of <see cref="PreferenceStore"/>. Lua has a single number type, so the setter a
/// script calls decides which of the store's types a key holds: SetInt truncates a fraction as a C#
/// cast does, and a key set with SetInt reads as the default through GetFloat, as it does in C#.
/// </summary>
internal static class PreferenceStoreLua
{
    public static LuaClass Class { get; } = new("VornEngine", "PreferenceStore", typeof(PreferenceStore))
    {
        StaticOnly = true,
        Functions =
        {
            ["GetInt"] = LuaBind.Overloads(
                LuaBind.Function((string key) => PreferenceStore.GetInt(Required(key, 1))),
                LuaBind.Function((string key, int defaultValue) => PreferenceStore.GetInt(Required(key, 1), defaultValue))),
            ["GetFloat"] = LuaBind.Overloads(
                LuaBind.Function((string key) => PreferenceStore.GetFloat(Required(key, 1))),
                LuaBind.Function((string key, float defaultValue) => PreferenceStore.GetFloat(Required(key, 1), defaultValue))),
            ["GetString"] = LuaBind.Overloads(
                LuaBind.Function((string key) => PreferenceStore.GetString(Required(key, 1))),
                LuaBind.Function((string key, string defaultValue) => PreferenceStore.GetString(Required(key, 1), defaultValue))),
            ["SetInt"] = LuaBind.Function((string key, int value) => PreferenceStore.SetInt(Required(key, 1), value)),
            ["SetFloat"] = LuaBind.Function((string key, float value) => PreferenceStore.SetFloat(Required(key, 1), value)),
            ["SetString"] = LuaBind.Function((string key, string value) => PreferenceStore.SetString(Required(key, 1), Required(value, 2))),
            ["HasKey"] = LuaBind.Function((string key) => PreferenceStore.HasKey(Required(key, 1))),
            ["DeleteKey"] = LuaBind.Function((string key) => PreferenceStore.DeleteKey(Required(key, 1))),
            ["DeleteAll"] = LuaBind.Function(PreferenceStore.DeleteAll),
            ["Save"] = LuaBind.Function(PreferenceStore.Save),
        },
    };
}
