using System.CommandLine;
using Spectre.Console;
using VornContent.Build;
using VornContent.Inspect;
using VornContent.Progress;
using VornFramework;

namespace VornContent;

/// <summary>The commands of vorn-content and what each prints.</summary>
internal static class ContentCommandLine
{
    public const int Success = 0;
    public const int Failure = 1;

    /// <summary>
    /// Runs one command line. <paramref name="interactive"/> says the output is a terminal, where
    /// long work shows live progress; elsewhere progress is plain lines.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, bool interactive)
    {
        var root = new RootCommand("Builds and inspects Vorn game content.");
        root.Subcommands.Add(BuildCommand(output, error, interactive));
        root.Subcommands.Add(InspectCommand(output, error));
        return root.Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    private static Command BuildCommand(TextWriter output, TextWriter error, bool interactive)
    {
        var game = new Argument<string>("game") { Description = "The game folder (with game.json, Lua/, Assets/GameAssets/, Config/)." };
        var outFolder = new Option<string>("--out") { Description = "The package data directory to write; an earlier build there is replaced.", HelpName = "dir", Required = true };
        var command = new Command("build", "Writes a complete package data directory from a game folder.") { game, outFolder };
        command.SetAction(parse => Guard(error, () =>
        {
            string gamePath = parse.GetRequiredValue(game);
            string outPath = parse.GetRequiredValue(outFolder);
            BuildResult result = interactive ? BuildWithLiveProgress(gamePath, outPath, output) : PackageBuilder.Build(gamePath, outPath, new PlainBuildProgress(output));
            PrintSummary(result, output);
        }));
        return command;
    }

    private static Command InspectCommand(TextWriter output, TextWriter error)
    {
        var file = new Argument<string>("file") { Description = "A bundle, bundle file manifest, build info or config manifest." };
        var command = new Command("inspect", "Prints what a content file holds.") { file };
        command.SetAction(parse => Guard(error, () => ContentInspector.Inspect(parse.GetRequiredValue(file), output)));
        return command;
    }

    /// <summary>Turns the tool's own refusals, and file-system failures, into one line on the error output and a failing exit code.</summary>
    private static int Guard(TextWriter error, Action work)
    {
        try
        {
            work();
            return Success;
        }
        catch (Exception e) when (e is ContentInputException or SourceAssetException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"vorn-content: {e.Message}");
            return Failure;
        }
    }

    private static BuildResult BuildWithLiveProgress(string game, string output, TextWriter writer)
    {
        IAnsiConsole console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Out = new AnsiConsoleOutput(writer),
            Interactive = InteractionSupport.Yes,
        });
        return console.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn { Alignment = Justify.Left }, new ProgressBarColumn(), new PercentageColumn())
            .Start(context =>
            {
                var progress = new LiveBuildProgress(context);
                BuildResult result = PackageBuilder.Build(game, output, progress);
                progress.FinishStage();
                return result;
            });
    }

    private static void PrintSummary(BuildResult result, TextWriter output)
    {
        int shipped = result.Bundles.Count(b => b.InPackage);
        output.WriteLine($"Built {result.OutputPath}");
        output.WriteLine($"  bundles: {result.Bundles.Count} ({shipped} in the package, {result.Bundles.Count - shipped} remote and listed only)");
        output.WriteLine($"  timestamp: {result.Timestamp}");
        output.WriteLine($"  config sign: {result.ConfigSign}");
        output.WriteLine($"  remote config sign: {result.RemoteConfigSign}");
        output.WriteLine($"  config manifest: {result.ConfigManifestFileName}");
    }
}
