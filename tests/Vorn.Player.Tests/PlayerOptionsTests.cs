
/*
 * Checks how the player's command line becomes settings and how a wrong one is refused. Parse is
 * called directly: it either returns the options or throws a FormatException whose message is the
 * reason. Run is given text writers and a callback instead of a real player, so the tests can see
 * the exit status, the printed text and whether play was started. No case depends on another.
 */
namespace VornPlayer.Tests;

public class PlayerOptionsTests
{
    /// <summary>
    /// The first row fixes the defaults: 60 frames per second and 0 frames. Since --frames refuses
    /// 0, a 0 here can only mean that the option was not given. The last row repeats two options,
    /// and the later value wins: 30 then 24 gives 24.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false, 0, 60, null, false, null)]
    [InlineData(new[] { "--headless", "--frames", "5" }, true, 5, 60, null, false, null)]
    [InlineData(new[] { "--fps", "30", "--screenshot", "out/s.png" }, false, 0, 30, "out/s.png", false, null)]
    [InlineData(new[] { "--editor", "--log", "p.log", "--frames", "1" }, false, 1, 60, null, true, "p.log")]
    [InlineData(new[] { "--fps", "30", "--screenshot", "a.png", "--fps", "24", "--screenshot", "b.png" }, false, 0, 24, "b.png", false, null)]
    public void OptionsAreReadIntoTheirSettings(string[] args, bool headless, int frames, int fps, string? screenshot, bool editor, string? log)
    {
        PlayerOptions o = PlayerOptions.Parse(args);
        // Compares all six settings at once, so an option that also changes a setting it should
        // leave alone fails its row.
        Assert.Equal((headless, frames, fps, screenshot, editor, log), (o.Headless, o.Frames, o.Fps, o.ScreenshotPath, o.Editor, o.LogPath));
    }

    /// <summary>
    /// A known name is matched without regard to case and a locale is mapped to its language, while
    /// an unknown name such as Klingon is kept as typed.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--language", "german" }, "German")]
    [InlineData(new[] { "--language", "tr_TR.UTF-8" }, "Turkish")]
    [InlineData(new[] { "--language", "Klingon" }, "Klingon")]
    public void TheLanguageOptionNamesTheSimulatedDeviceLanguage(string[] args, string? language) =>
        Assert.Equal(language, PlayerOptions.Parse(args).Language);

    /// <summary>
    /// A following word that starts with two dashes is not taken as a value, so "--screenshot
    /// --headless" lacks one. "-5" has a single dash, so it is taken and then fails the number
    /// check, which quotes it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--screenshot" }, "--screenshot needs a value")]
    [InlineData(new[] { "--screenshot", "--headless" }, "--screenshot needs a value")]
    [InlineData(new[] { "--fps", "0" }, "--fps needs a whole number of at least 1, not \"0\"")]
    [InlineData(new[] { "--fps", "-5" }, "--fps needs a whole number of at least 1, not \"-5\"")]
    [InlineData(new[] { "--frames", "1.5" }, "--frames needs a whole number of at least 1, not \"1.5\"")]
    [InlineData(new[] { "--device" }, "--device needs a value")]
    [InlineData(new[] { "--language" }, "--language needs a value")]
    [InlineData(new[] { "--language", " " }, "--language needs a language name or a locale, not an empty text")]
    [InlineData(new[] { "--record", "a.input", "--replay", "b.input" }, "--record and --replay cannot be used together")]
    [InlineData(new[] { "--screenshots", "shots" }, "--screenshots takes the screens from the marks of a --replay file; give one")]
    [InlineData(new[] { "--frame-stats" }, "--frame-stats needs a value")]
    public void BadValuesNameTheOptionAndWhatItNeeds(string[] args, string reason)
    {
        var error = Assert.Throws<FormatException>(() => PlayerOptions.Parse(args));
        Assert.Equal(reason, error.Message);
    }

    [Fact]
    public void HelpListsEveryOptionAndPlaysNothing()
    {
        var output = new StringWriter();
        bool played = false;

        // The callback takes the place of playing, so the flag shows whether Run got that far.
        int exit = PlayerOptions.Run(["--help"], output, new StringWriter(), _ =>
        {
            played = true;
            return 0;
        });

        Assert.Equal(0, exit);
        Assert.False(played);
        // Each option is looked for together with its placeholder, so rewording a placeholder in
        // the help text means changing it here too.
        Assert.All(["--content <dir>", "--data <dir>", "--device <profile>", "--headless", "--frames <N>", "--fps <N>",
            "--screenshot <file>", "--editor", "--game <dir>", "--log <file>", "--language <name>", "--record <file>", "--replay <file>"],
            option => Assert.Contains(option, output.ToString()));
    }

    [Theory]
    // The leftmost problem is the one reported.
    [InlineData(new[] { "--window", "--frames", "0" }, "unknown option \"--window\"")]
    [InlineData(new[] { "--frames", "0", "--window" }, "--frames needs a whole number of at least 1, not \"0\"")]
    // Switches take no value, and a value never starts with "--".
    [InlineData(new[] { "--headless", "true" }, "unknown option \"true\"")]
    [InlineData(new[] { "--log", "--editor" }, "--log needs a value")]
    public void AWrongCommandLineIsRefusedWithItsFirstProblemAndExitStatusTwo(string[] args, string reason)
    {
        var error = new StringWriter();
        bool played = false;

        int exit = PlayerOptions.Run(args, new StringWriter(), error, _ =>
        {
            played = true;
            return 0;
        });

        Assert.Equal(PlayerOptions.ExitBadCommandLine, exit);
        Assert.False(played);
        // Only the first line of the error text is compared; what follows it is left open.
        Assert.Equal("vorn-player: " + reason, error.ToString().Split('\n')[0]);
    }
}
