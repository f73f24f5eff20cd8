/*
 * Checks how SystemLocale derives a language name from locale variables, and how it reads a
 * language given by hand. The variables come through a lookup function, so a dictionary replaces
 * the real environment and the machine's own settings don't matter.
 */
using VornEngine.App;

namespace VornEngine.Tests.App;

public class SystemLocaleTests
{
    /// <summary>
    /// LC_ALL goes before LC_MESSAGES, and that before LANG; null or empty values are passed over.
    /// Encoding and modifier suffixes don't hinder the match, but the region can decide, as with
    /// zh_TW and zh_CN.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", null, null, "German")]
    [InlineData(null, "tr_TR.UTF-8", "en_US.UTF-8", "Turkish")]
    [InlineData("", "", "fr_CA", "French")]
    [InlineData("it_IT@euro", "de_DE", "fr_FR", "Italian")]
    [InlineData(null, null, "C.UTF-8", "English")]
    [InlineData(null, null, "POSIX", "English")]
    [InlineData(null, null, null, "English")]
    [InlineData(null, null, "zh_TW.Big5", "ChineseTraditional")]
    [InlineData(null, null, "zh_CN.UTF-8", "Chinese")]
    [InlineData(null, null, "nb_NO.UTF-8", "Norwegian")]
    [InlineData(null, null, "es_ES.UTF-8", "Spanish")]
    [InlineData(null, null, "sr_RS@latin", "Unknown")]
    public void TheFirstLocaleThatIsSetNamesTheLanguage(string? all, string? messages, string? lang, string expected)
    {
        var environment = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };

        Assert.Equal(expected, SystemLocale.Language(name => environment.GetValueOrDefault(name)));
    }

    /// <summary>
    /// Text that is neither a known name nor a locale comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("German", "German")]
    [InlineData("turkish", "Turkish")]
    [InlineData("chinesetraditional", "ChineseTraditional")]
    [InlineData("de_DE.UTF-8", "German")]
    [InlineData("tr", "Turkish")]
    [InlineData("Klingon", "Klingon")]
    public void ALanguageGivenByHandIsANameInAnyCaseOrALocale(string text, string expected) =>
        Assert.Equal(expected, SystemLocale.Named(text));
}
