using VornEngine.Lua;
using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>
/// A value of a screen element that differs by language (a size, a sprite, an offset): when its
/// object is created the scripts' "OnSetLocalizationProperty" gets the current language's value
/// and decides what it is for by its type name.
/// </summary>
public abstract class LocalizationProperty<T> : Component
{
    /// <summary>The global script function that applies a localized value.</summary>
    public const string PropertyFunction = "OnSetLocalizationProperty";

    /// <summary>The type name that leaves the value to whoever asks for it.</summary>
    public const string NoType = "None";

    [Serialized]
    private T _originValue = default!;

    [Serialized]
    private T _emptyValue = default!;

    [Serialized]
    private string _type = "";

    [Serialized]
    private string[] _languages = [];

    [Serialized]
    private T[] _values = [];

    public string type => _type;

    /// <summary>The value of <paramref name="language"/> (exact name), or <paramref name="defaultValue"/> when it has none or its entry is the empty marker.</summary>
    public T GetLanguageValue(string language, T defaultValue)
    {
        // Fields a template leaves null count as empty lists.
        int index = _languages is null ? -1 : Array.IndexOf(_languages, language);
        if (index < 0 || _values is null || index >= _values.Length || EqualityComparer<T>.Default.Equals(_values[index], _emptyValue))
        {
            return defaultValue;
        }
        return _values[index];
    }

    /// <summary>The current language's value, else the origin value.</summary>
    public T GetValue() => GetLanguageValue(LocalizationSettings.CurrentLanguage, _originValue);

    protected override void OnCreate()
    {
        if (string.IsNullOrEmpty(_type) || _type == NoType || LuaManager.Instance is not { Binder: not null } lua)
        {
            return;
        }
        using LuaFunction? function = lua.GetFunction(PropertyFunction);
        LuaFunctionHelper.Call(function, this, _type, GetValue());
    }
}
