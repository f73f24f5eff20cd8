/*
 * Checks how GameSettings combines the built JSON file with values in PreferenceStore, and how the
 * current language is chosen. Each test starts a harness, writes the settings file or stored
 * values, and only then reads the static properties. In these tests a stored environment wins over
 * the built one, and a stored language over the device's if it is supported.
 */
using VornEngine.App;
using VornEngine.IO;
using VornFramework.Tests.Infrastructure;

namespace VornFramework.Tests;

public class GameSettingsTests
{
    /// <summary>
    /// Names match by exact case, so "release" counts as neither release nor beta. A stored
    /// cheating flag decides by itself; without one, a user cheats when the environment is neither
    /// of the two.
    /// </summary>
    [Theory]
    // built environment, stored environment override (null: none), stored cheating flag (null: none), release, beta, cheating
    [InlineData("Release", null, null, true, false, false)]
    [InlineData("Release", null, 1, true, false, true)]
    [InlineData("Release", "Test", null, false, false, true)]
    [InlineData("Beta", null, 0, false, true, false)]
    [InlineData("release", null, null, false, false, true)]
    [InlineData("Review", null, null, false, false, true)]
    [InlineData("Test", "Release", null, true, false, false)]
    public void EnvironmentAndCheatingUserFollowTheBuildAndTheStore(
        string built, string? storedEnvironment, int? storedCheating, bool release, bool beta, bool cheating)
    {
        using var h = new EngineHarness();
        h.WriteSettings($"{{\"enviromentName\": \"{built}\"}}");
        if (storedEnvironment is not null)
        {
            PreferenceStore.SetString(GameSettings.EnviromentNamePrefsKey, storedEnvironment);
        }
        if (storedCheating is { } flag)
        {
            PreferenceStore.SetInt(GameSettings.CheatingUserPrefsKey, flag);
        }
        Assert.Equal(release, GameSettings.IsRelease());
        Assert.Equal(beta, GameSettings.IsBeta());
        Assert.Equal(release || beta, GameSettings.IsReleaseOrBeta());
        Assert.Equal(!(release || beta), GameSettings.RecordLaunchTimeEnabled);
        Assert.Equal(cheating, GameSettings.IsCheatingUser);
    }

    [Theory]
    [InlineData("{\"enviromentName\": \"Beta\", \"buildNumber\": 7}", null)]
    [InlineData("{\"buildNumber\": \"seven\"}", "Builtin/GameSettings.json: not a valid GameSettings at $.buildNumber")]
    public async Task AReaderPreparedAheadReadsAndRefusesAsTheFirstReadWould(string json, string? refusal)
    {
        // Awaited before the harness puts the engine's context in place, which no frame would pump here.
        await GameSettings.PrepareReading();
        using var h = new EngineHarness();
        h.WriteSettings(json);

        // A bad file is reported on the first access to Instance, with a message that starts with
        // the file and the JSON path of the bad value.
        if (refusal is null)
        {
            Assert.True(GameSettings.IsBeta());
            Assert.Equal(7, GameSettings.Instance.GetBuildNumber());
        }
        else
        {
            Assert.StartsWith(refusal, Assert.Throws<VornEngine.Content.BuiltinResourceException>(() => GameSettings.Instance).Message);
        }
    }

    [Fact]
    public void TheEditorIsAlwaysACheatingUser()
    {
        using var h = new EngineHarness(o => new EngineOptions
        {
            PackageDataPath = o.PackageDataPath,
            PersistentDataPath = o.PersistentDataPath,
            IsEditor = true,
        });
        // Release without a stored flag gives false in a normal run, so the true below can come
        // only from IsEditor.
        h.WriteSettings("{\"enviromentName\": \"Release\"}");
        Assert.True(GameSettings.IsCheatingUser);
    }

    [Fact]
    public void SettingTheEnvironmentOverridesTheBuiltValueFromThenOn()
    {
        using var h = new EngineHarness();
        h.WriteSettings("{\"enviromentName\": \"Release\", \"buildNumber\": 0}");
        GameSettings.Instance.enviromentName = "Beta";
        Assert.Equal("Beta", PreferenceStore.GetString(GameSettings.EnviromentNamePrefsKey));
        // The built file still says Release, so after the reset Beta can come only from the
        // preference written by the setter.
        GameSettings.ResetState();
        Assert.True(GameSettings.IsBeta());
        Assert.Equal(AppInfo.Version + ".0", GameSettings.GetFullVersion());

        // The build number changes and the full version ends in .37, but the stored Beta still
        // hides the Release passed here.
        GameSettings.Instance.SetBuildParamsInEditor("Release", 37);
        Assert.Equal(AppInfo.Version + ".37", GameSettings.GetFullVersion());
        Assert.Equal("Beta", GameSettings.Instance.enviromentName);
    }

    [Fact]
    public void LanguageCachesFollowTheLanguageSetThroughTheSettings()
    {
        using var h = new EngineHarness();
        Assert.Equal("English", GameSettings.CurrentLanguage);
        Assert.Equal("en-US", GameSettings.CurrentLanguageCode);
        Assert.Equal("LangEN", GameSettings.CurrentLanguageConfigName);

        // The code and config name were already read for English, so values cached then would show
        // up here as stale.
        GameSettings.CurrentLanguage = "German";
        Assert.Equal("de-DE", GameSettings.CurrentLanguageCode);
        Assert.Equal("LangDE", GameSettings.CurrentLanguageConfigName);
        Assert.Equal("German", PreferenceStore.GetString("Localization.CurrentLanguage"));

        Assert.Equal("fr-FR", GameSettings.GetLanguageCode("French"));
        // An unknown name gets the German code while German is current. Dutch has a code of its
        // own but is not in the supported list, and its config name comes back as the German one.
        Assert.Equal("de-DE", GameSettings.GetLanguageCode("Klingon"));
        Assert.Equal("nl-NL", GameSettings.GetLanguageCode("Dutch"));
        Assert.Equal("LangDE", GameSettings.GetLanguageConfigName("Dutch"));
        Assert.Equal(["English", "German", "French", "Italian", "Turkish"], GameSettings.GetSupportedLanguageList());
    }

    /// <summary>
    /// An unsupported device language gives English; an unsupported stored one is passed over for
    /// the device's, so German with a stored Dutch stays German.
    /// </summary>
    [Theory]
    [InlineData("German", "", "German")]
    [InlineData("Spanish", "", "English")]
    [InlineData("German", "French", "French")]
    [InlineData("German", "Dutch", "German")]
    public void CurrentLanguageComesFromTheStoreOrTheDevice(string device, string stored, string expected)
    {
        using var h = new EngineHarness(o => new EngineOptions
        {
            PackageDataPath = o.PackageDataPath,
            PersistentDataPath = o.PersistentDataPath,
            SystemLanguage = device,
        });
        if (stored.Length > 0)
        {
            PreferenceStore.SetString("Localization.CurrentLanguage", stored);
        }
        Assert.Equal(expected, LocalizationSettings.CurrentLanguage);
        // Reading the language must not write it: the key exists afterwards only where the test
        // stored it.
        Assert.Equal(stored.Length > 0, PreferenceStore.HasKey("Localization.CurrentLanguage"));
    }

    [Fact]
    public void WritingAnUnsupportedLanguageWarnsAndChangesNothing()
    {
        using var h = new EngineHarness();
        LocalizationSettings.CurrentLanguage = "Italian";
        // Refused with a warning, so the Italian stored just before stays current.
        LocalizationSettings.CurrentLanguage = "Dutch";
        Assert.Equal("Italian", LocalizationSettings.CurrentLanguage);
        Assert.Contains(h.Log, e => e.StartsWith("Warning:") && e.EndsWith("Unsupported language: Dutch"));

        // An empty name removes the stored choice instead of being refused, and the language falls
        // back to English, the value a new harness starts with.
        LocalizationSettings.CurrentLanguage = "";
        Assert.False(PreferenceStore.HasKey("Localization.CurrentLanguage"));
        Assert.Equal("English", LocalizationSettings.CurrentLanguage);
    }
}
