namespace VornEndToEnd.Tests;

/// <summary>
/// The demo's language choice with the real programs: choosing German on the settings panel
/// restarts the game in German, with the German title in its own font, and the next launches stay
/// German whatever the device says.
/// </summary>
public sealed class LanguageRestartTests
{
    private const string GermanTitle = "Login: the title reads Willkommen bei Vorn in DejaVuSerif-Bold";

    [Fact]
    public async Task ChoosingGermanRestartsTheGameInGermanAndTheNextLaunchStaysGerman()
    {
        await using UpdateWorld world = await UpdateWorld.StartAsync();
        world.BuildPackage();
        world.Publish();

        // The panel opens and German is chosen as a tap would; the frames are many, since the
        // screen is built twice on real-time loads.
        world.PlayerEnvironment["VORN_DEMO"] = "settings,language=German";
        (int exit, string chosen) = world.Launch(2400, "--language", "English");
        world.PlayerEnvironment.Clear();
        (int nextExit, string next) = world.Launch(900, "--language", "Turkish");

        Assert.Equal((0, 0), (exit, nextExit));
        int english = chosen.IndexOf("Login: the title reads Welcome to Vorn in DejaVuSans", StringComparison.Ordinal);
        int choice = chosen.IndexOf("Language: the player chooses German; the game restarts in it", StringComparison.Ordinal);
        int german = chosen.IndexOf(GermanTitle, StringComparison.Ordinal);
        Assert.True(english >= 0 && choice > english && german > choice, $"the game did not restart from English into German:\n{chosen}");
        Assert.Contains("Language: German, texts from LangDE and its fonts", chosen);
        Assert.Contains(GermanTitle, next);
        Assert.DoesNotContain("the player chooses", next);
        Assert.DoesNotMatch(@"\[(Warning|Error)\]\[Vorn\]\[(FontManager|LocalizationSettings|AssetManager)\]", chosen + next);
    }
}
