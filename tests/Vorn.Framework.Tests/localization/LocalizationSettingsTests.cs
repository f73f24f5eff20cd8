/*
 * Checks what the first read of the current language gives on a fresh headless engine. A stored
 * language that is not offered gives way to the device language with a warning, and a device
 * language that is not offered gives way to English with an info line. Each test builds its own
 * harness, and a stored choice has to be written before the property is read.
 */
using VornEngine.App;
using VornEngine.IO;

namespace VornFramework.Tests;

/// <summary>What the current language's first read says when it cannot be the stored or the device language.</summary>
public sealed class LocalizationSettingsTests
{
    [Theory]
    [InlineData("Spanish", "", "English", "[Info]", "The device language Spanish is not offered; English is shown")]
    [InlineData("Klingon", "", "English", "[Info]", "The device language Klingon is not offered; English is shown")]
    [InlineData("Turkish", "Dutch", "Turkish", "[Warning]", "Unsupported language: Dutch")]
    public void AFallbackIsLogged(string device, string stored, string expected, string level, string line)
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
        Assert.Contains(h.Log, l => l.Contains(level, StringComparison.Ordinal) && l.EndsWith(line, StringComparison.Ordinal));
        // The fallback is not written back: after Dutch is refused and Turkish is shown, the
        // preference still holds Dutch.
        Assert.Equal(stored, PreferenceStore.GetString("Localization.CurrentLanguage", ""));
    }

    [Fact]
    public void ADeviceInAnOfferedLanguageSaysNothing()
    {
        using var h = new EngineHarness(o => new EngineOptions
        {
            PackageDataPath = o.PackageDataPath,
            PersistentDataPath = o.PersistentDataPath,
            SystemLanguage = "German",
        });

        // German is offered, so the device language is taken without a fallback and nothing is
        // logged under this tag.
        Assert.Equal("German", LocalizationSettings.CurrentLanguage);
        Assert.DoesNotContain(h.Log, l => l.Contains("[LocalizationSettings]", StringComparison.Ordinal));
    }
}
