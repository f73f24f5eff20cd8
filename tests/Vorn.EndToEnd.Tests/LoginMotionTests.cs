using VornEngine.Content;
using VornEngine.Values;

namespace VornEndToEnd.Tests;

/// <summary>
/// The demo's login screen in motion, run headless with the real programs: its tweens call back in
/// the order the screen plays them, and the last frame shows it settled.
/// </summary>
public sealed class LoginMotionTests
{
    // The title's row on the default phone: the safe area's 80-pixel top plus the template's 300.
    private const int TitleY = 80 + 300;

    [Fact]
    public async Task TheTitleComesInThenTheButtonPulsesAndTheScreenSettles()
    {
        await using UpdateWorld world = await UpdateWorld.StartAsync();
        world.BuildPackage();
        world.Publish();
        string shot = Path.Combine(world.Root, "settled.png");

        // Frames enough for the screen to load, play and settle even on a busy machine: its loads
        // and the connection run on real time, the frames as fast as they can.
        (int exit, string log) = world.Launch(900, "--screenshot", shot);

        Assert.Equal(0, exit);
        int shown = log.IndexOf("Login: UI/Login/LoginView is shown", StringComparison.Ordinal);
        int titleIn = log.IndexOf("Login: the title is in", StringComparison.Ordinal);
        int pulsed = log.IndexOf("Login: the button pulsed", StringComparison.Ordinal);
        Assert.True(shown >= 0 && titleIn > shown && pulsed > titleIn, $"the screen's callbacks are missing or out of order:\n{log}");
        Assert.DoesNotMatch(@"tween .+: its .+ failed", log);
        Texture picture = Texture.FromBytes("settled", File.ReadAllBytes(shot));
        Assert.True(WhiteInRows(picture, TitleY, 60) > 500, "the title is not in its place");
    }

    private static int WhiteInRows(Texture picture, int rowFromTop, int half)
    {
        int count = 0;
        for (int row = rowFromTop - half; row <= rowFromTop + half; row++)
        {
            for (int x = 0; x < picture.Width; x++)
            {
                Color32 c = picture.GetPixel32(x, picture.Height - 1 - row);
                if (c.R > 200 && c.G > 200 && c.B > 200)
                {
                    count++;
                }
            }
        }
        return count;
    }
}
