/*
 * Opens the game's settings to scripts, most of them as functions and static properties on the
 * class itself. Version, language and build-kind queries need no object, while the build number
 * and environment name are read from an instance, which a script gets from Instance or makes with
 * New. Save is a class-level function too, bound straight to GameSettings.Save.
 */
using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="GameSettings"/>: almost all of it class-level.</summary>
internal static class GameSettingsLua
{
    /// <summary>
    /// Which static properties scripts may write is decided here: CurrentLanguage has a setter, but
    /// its config name and code are getters only, so a script changes the language through
    /// CurrentLanguage alone. The two simulation switches, LuaDebug and EditorDebug are writable
    /// too, while IsCheatingUser and RecordLaunchTimeEnabled are read-only. New makes another
    /// object on each call, so enviromentName set on it is not thereby set on Instance.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "GameSettings", typeof(GameSettings))
    {
        New = LuaBind.Overloads(LuaBind.Function(() => new GameSettings())),
        Functions =
        {
            ["GetVersion"] = LuaBind.Function(GameSettings.GetVersion),
            ["GetFullVersion"] = LuaBind.Function(GameSettings.GetFullVersion),
            ["GetLanguageCode"] = LuaBind.Function((string language) => GameSettings.GetLanguageCode(language)),
            ["GetLanguageConfigName"] = LuaBind.Function((string language) => GameSettings.GetLanguageConfigName(language)),
            ["GetSupportedLanguageList"] = LuaBind.Function(GameSettings.GetSupportedLanguageList),
            ["IsRelease"] = LuaBind.Function(GameSettings.IsRelease),
            ["IsBeta"] = LuaBind.Function(GameSettings.IsBeta),
            ["IsReleaseOrBeta"] = LuaBind.Function(GameSettings.IsReleaseOrBeta),
            ["Save"] = LuaBind.Function(GameSettings.Save),
        },
        StaticProperties =
        {
            ["CurrentLanguage"] = LuaBind.StaticProperty(() => GameSettings.CurrentLanguage, v => GameSettings.CurrentLanguage = v),
            ["CurrentLanguageConfigName"] = LuaBind.StaticGetter(() => GameSettings.CurrentLanguageConfigName),
            ["CurrentLanguageCode"] = LuaBind.StaticGetter(() => GameSettings.CurrentLanguageCode),
            ["IsCheatingUser"] = LuaBind.StaticGetter(() => GameSettings.IsCheatingUser),
            ["RecordLaunchTimeEnabled"] = LuaBind.StaticGetter(() => GameSettings.RecordLaunchTimeEnabled),
            ["SimulateAssetBundleInEditor"] = LuaBind.StaticProperty(() => GameSettings.SimulateAssetBundleInEditor, v => GameSettings.SimulateAssetBundleInEditor = v),
            ["SimulateSafeAreaInEditor"] = LuaBind.StaticProperty(() => GameSettings.SimulateSafeAreaInEditor, v => GameSettings.SimulateSafeAreaInEditor = v),
            ["LuaDebug"] = LuaBind.StaticProperty(() => GameSettings.LuaDebug, v => GameSettings.LuaDebug = v),
            ["EditorDebug"] = LuaBind.StaticProperty(() => GameSettings.EditorDebug, v => GameSettings.EditorDebug = v),
            ["Instance"] = LuaBind.StaticGetter(() => GameSettings.Instance),
        },
        Methods =
        {
            ["GetBuildNumber"] = LuaBind.Method((GameSettings s) => s.GetBuildNumber()),
            ["SetBuildParamsInEditor"] = LuaBind.Method((GameSettings s, string enviromentName, int buildNumber) => s.SetBuildParamsInEditor(enviromentName, buildNumber)),
        },
        Properties =
        {
            ["enviromentName"] = LuaBind.Property((GameSettings s) => s.enviromentName, (s, v) => s.enviromentName = v),
        },
    };
}
