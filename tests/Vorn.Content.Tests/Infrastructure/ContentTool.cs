namespace VornContent.Tests.Infrastructure;

/// <summary>Runs vorn-content's command line in the test process, as a pipe would see it (no live progress).</summary>
internal static class ContentTool
{
    public sealed record Result(int ExitCode, string Output, string Error);

    public static Result Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = ContentCommandLine.Run(args, output, error, interactive: false);
        return new Result(code, output.ToString(), error.ToString());
    }

    /// <summary>Builds the game into <paramref name="outFolder"/> and fails the test when the build fails.</summary>
    public static Result Build(string game, string outFolder)
    {
        Result result = Run("build", game, "--out", outFolder);
        Assert.True(result.ExitCode == 0, $"build failed ({result.ExitCode}): {result.Error}");
        return result;
    }
}
