/*
 * Runs the content command line inside the test process and checks exit codes, messages and the
 * files left on disk. RunLive turns live progress on, while ContentTool runs the same entry point
 * with it off, so the two outcomes can be compared. Each build test writes its own fixture game
 * and puts outputs beside it.
 */
using VornContent.Tests.Infrastructure;

namespace VornContent.Tests;

public class CommandLineTests
{
    private static (int Code, string Output, string Error) RunLive(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = ContentCommandLine.Run(args, output, error, interactive: true);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void LiveProgressBuildsTheSamePackageAsPlainOutput()
    {
        using FixtureGame game = FixtureGame.Standard();
        ContentTool.Build(game.Root, game.Beside("plain"));

        (int code, string output, _) = RunLive("build", game.Root, "--out", game.Beside("live"));

        Assert.Equal(0, code);
        Assert.Contains("Packing bundles", output);
        // The live run has to print the config sign that the plain build stored, which ties the
        // two builds' contents together.
        Assert.Contains($"config sign: {new BuiltPackage(game.Beside("plain")).BuildInfo[1]}", output);
        // Bundle file names carry part of their hash, so equal name lists also mean equal signs.
        Assert.Equal(new BuiltPackage(game.Beside("plain")).AllFiles(), new BuiltPackage(game.Beside("live")).AllFiles());
    }

    [Fact]
    public void ALiveBuildThatFailsReportsLikeAPlainOne()
    {
        using FixtureGame game = FixtureGame.Standard();
        game.With("Assets/GameAssets/Textures/Fake.png", "not a picture");

        (int code, _, string error) = RunLive("build", game.Root, "--out", game.Beside("out"));

        Assert.Equal(1, code);
        Assert.Contains("Fake.png: cannot be packed", error);
        // Only the game folder may remain: a failed build leaves neither the output folder nor a
        // working folder beside it.
        Assert.Equal(["game"], Directory.GetFileSystemEntries(game.Folder).Select(Path.GetFileName));
    }

    /// <summary>
    /// Each row leaves out one required argument, and the second value is the word the error must
    /// contain to name it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "build", "game" }, "--out")]
    [InlineData(new[] { "build", "--out", "x" }, "game")]
    [InlineData(new[] { "inspect" }, "file")]
    public void AnIncompleteCommandLineIsRefused(string[] args, string named)
    {
        ContentTool.Result result = ContentTool.Run(args);

        Assert.NotEqual(0, result.ExitCode);
        Assert.Contains(named, result.Error);
    }
}
