
namespace VornPlayer.Tests;

public class PlayerOptionsTests
{
    [Theory]
    [InlineData(new string[0], false, 0, 60, null, false, null)]
    [InlineData(new[] { "--headless", "--frames", "5" }, true, 5, 60, null, false, null)]
    [InlineData(new[] { "--fps", "30", "--screenshot", "out/s.png" }, false, 0, 30, "out/s.png", false, null)]
    [InlineData(new[] { "--editor", "--log", "p.log", "--frames", "1" }, false, 1, 60, null, true, "p.log")]
    public void OptionsAreReadIntoTheirSettings(string[] args, bool headless, int frames, int fps, string? screenshot, bool editor, string? log)
    {
        PlayerOptions o = PlayerOptions.Parse(args);
        Assert.Equal((headless, frames, fps, screenshot, editor, log), (o.Headless, o.Frames, o.Fps, o.ScreenshotPath, o.Editor, o.LogPath));
    }

    [Theory]
    [InlineData(new[] { "--screenshot" }, "--screenshot needs a value")]
    [InlineData(new[] { "--screenshot", "--headless" }, "--screenshot needs a value")]
    [InlineData(new[] { "--fps", "0" }, "--fps needs a whole number of at least 1, not \"0\"")]
    [InlineData(new[] { "--fps", "-5" }, "--fps needs a whole number of at least 1, not \"-5\"")]
    [InlineData(new[] { "--frames", "1.5" }, "--frames needs a whole number of at least 1, not \"1.5\"")]
    [InlineData(new[] { "--device" }, "--device needs a value")]
    public void BadValuesNameTheOptionAndWhatItNeeds(string[] args, string reason)
    {
        var error = Assert.Throws<FormatException>(() => PlayerOptions.Parse(args));
        Assert.Equal(reason, error.Message);
    }
}
