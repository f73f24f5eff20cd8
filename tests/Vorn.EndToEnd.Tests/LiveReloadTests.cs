using VornEngine.Content;
using VornEngine.Values;

namespace VornEndToEnd.Tests;

/// <summary>
/// The editor mode as a game team works in it: the game runs from its sources, and what they save
/// reaches the running game without a restart.
/// </summary>
public sealed class LiveReloadTests
{
    private const string Controller = "Lua/Game/Login/LoginController.lua";
    private const string LoginView = "Assets/GameAssets/UI/Login/LoginView.template.json";

    // The log-in button's caption, in device pixels from the top: the editor's screen has no status bar.
    private const int CaptionY = 700;

    [Fact]
    public async Task ASavedModuleAndAssetReachTheRunningGameAndAModuleThatDoesNotCompileKeepsTheOldOne()
    {
        await using UpdateWorld world = await UpdateWorld.StartAsync();
        world.BuildPackage();
        string shot = Path.Combine(world.Root, "reloaded.png");

        (int exit, string log) = world.LaunchDriven(frames: 1500, wait =>
        {
            Assert.True(wait("Login: UI/Login/LoginView is shown", 1), "the login screen was not shown");
            world.Edit(Controller, text => text.Replace(" is shown\")", " is shown, edited\")", StringComparison.Ordinal));
            Assert.True(wait("is shown, edited", 1), "the edited controller did not rebuild the screen");
            File.WriteAllText(Path.Combine(world.Game, Controller), "local broken = = 1\n");
            Assert.True(wait("was not reloaded, the old one stays", 1), "the broken controller was not refused");
            // The caption turns red; the screen is built again by the edited controller, which stayed.
            world.Edit(LoginView, text => text.Replace(
                "\"_text\": \"Log in\", \"_fontSize\": 52, \"_fontStyle\": \"Bold\",\n                    \"_alignment\": \"MiddleCenter\", \"_color\": [1, 1, 1, 1]",
                "\"_text\": \"Log in\", \"_fontSize\": 52, \"_fontStyle\": \"Bold\",\n                    \"_alignment\": \"MiddleCenter\", \"_color\": [1, 0, 0, 1]",
                StringComparison.Ordinal));
            Assert.True(wait("is shown, edited", 2), "the changed template did not rebuild the screen");
        }, "--editor", "--game", world.Game, "--screenshot", shot);

        Assert.Equal(0, exit);
        Assert.Contains("live reload: Game/Login/LoginController reloaded", log);
        Assert.Contains("live reload: Game/Login/LoginController was not reloaded, the old one stays: Game/Login/LoginController:1: unexpected symbol near '='", log);
        Assert.Contains("live reload: UI/Login/LoginView is read again at its next load", log);
        Assert.Contains("Kindel: reload of 1 modules and 0 assets", log);
        Assert.Contains("Kindel: reload of 0 modules and 1 assets", log);
        Assert.DoesNotContain("[Error][L]", log);
        Texture picture = Texture.FromBytes("reloaded", File.ReadAllBytes(shot));
        Assert.True(PictureRows.Count(picture, CaptionY, 30, IsRed) > 300, "the caption is not red: the changed template was not read again");
    }

    private static bool IsRed(Color32 c) => c.R > 180 && c.G < 90 && c.B < 120;
}
