/*
 * Defines the build, publish and inspect commands and runs the one the arguments name. Run
 * assembles the command tree and invokes it; each command's action does its work inside Guard,
 * which turns the expected exception types into one error line and an exit code. Build and publish
 * also pass their work through WithProgress, which picks the progress display, and print their
 * results after that call has returned. Nothing is stored between calls: the writers and the
 * interactive flag travel as parameters, and the actions capture them.
 */
using System.CommandLine;
using Spectre.Console;
using VornContent.Build;
using VornContent.Inspect;
using VornContent.Progress;
using VornContent.Publish;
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
        var root = new RootCommand("Builds, publishes and inspects Vorn game content.");
        root.Subcommands.Add(BuildCommand(output, error, interactive));
        root.Subcommands.Add(PublishCommand(output, error, interactive));
        root.Subcommands.Add(InspectCommand(output, error));
        // Invoke returns the exit code of the chosen action, so Guard's value becomes the result
        // of Run. Help and parse errors go to these two writers instead of the console.
        return root.Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    private static Command BuildCommand(TextWriter output, TextWriter error, bool interactive)
    {
        var game = new Argument<string>("game") { Description = "The game folder (with game.json, Lua/, Assets/GameAssets/, Config/)." };
        var outFolder = new Option<string>("--out") { Description = "The package data directory to write; an earlier build there is replaced.", HelpName = "dir", Required = true };
        var command = new Command("build", "Writes a complete package data directory from a game folder.") { game, outFolder };
        // The lambda runs only when the command is invoked, after parsing has succeeded. A missing
        // argument or required option is a parse error, so both values exist by the time they are
        // read.
        command.SetAction(parse => Guard(error, () =>
        {
            string gamePath = parse.GetRequiredValue(game);
            string outPath = parse.GetRequiredValue(outFolder);
            BuildResult result = WithProgress(interactive, output, progress => PackageBuilder.Build(gamePath, outPath, progress));
            PrintSummary(result, output);
        }));
        return command;
    }

    private static Command PublishCommand(TextWriter output, TextWriter error, bool interactive)
    {
        var game = new Argument<string>("game") { Description = "The game folder to build and publish." };
        var server = new Option<string>("--server") { Description = "The content server folder; earlier versions there are kept.", HelpName = "dir", Required = true };
        var command = new Command("publish", "Builds a game and adds it to a content server folder as the newest content version.") { game, server };
        command.SetAction(parse => Guard(error, () =>
        {
            string gamePath = parse.GetRequiredValue(game);
            string serverPath = parse.GetRequiredValue(server);
            PublishResult result = WithProgress(interactive, output, progress => ContentPublisher.Publish(gamePath, serverPath, progress));
            output.WriteLine($"Published {result.ServerPath}");
            // Written and Kept add up to the placed files plus latest.json: with 10 files laid out
            // and 3 of the 11 written, this prints 3 written and 8 already there.
            output.WriteLine($"  files: {result.Written} written, {result.Kept} already there");
            PrintSigns(result.Build, output);
        }));
        return command;
    }

    private static Command InspectCommand(TextWriter output, TextWriter error)
    {
        var file = new Argument<string>("file") { Description = "A bundle, bundle file manifest, build info or config manifest." };
        var command = new Command("inspect", "Prints what a content file holds.") { file };
        // Inspection prints as it goes, so a bundle refused halfway can leave its heading and
        // asset table on the output before the error line appears.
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

    private static T WithProgress<T>(bool interactive, TextWriter output, Func<IBuildProgress, T> work) =>
        interactive ? WithLiveProgress(output, work) : work(new PlainBuildProgress(output));

    private static T WithLiveProgress<T>(TextWriter writer, Func<IBuildProgress, T> work)
    {
        // A console built on the given writer keeps the display on the caller's output.
        // Interactivity is forced on because the caller has already decided it.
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
                // The progress object needs the context, which exists only inside Start.
                var progress = new LiveBuildProgress(context);
                T result = work(progress);
                // A stage is otherwise closed only by the start of the next one, so the last stage
                // has to be finished here. If the work throws, this is skipped and the exception
                // travels on to Guard.
                progress.FinishStage();
                return result;
            });
    }

    private static void PrintSummary(BuildResult result, TextWriter output)
    {
        // With 5 bundles of which 3 are in the package, the line reads 5 (3 in the package, 2
        // remote and listed only).
        int shipped = result.Bundles.Count(b => b.InPackage);
        output.WriteLine($"Built {result.OutputPath}");
        output.WriteLine($"  bundles: {result.Bundles.Count} ({shipped} in the package, {result.Bundles.Count - shipped} remote and listed only)");
        PrintSigns(result, output);
    }

    /// <summary>The values a game team hands to the scripts (or a server hands to clients) to reach this version.</summary>
    private static void PrintSigns(BuildResult result, TextWriter output)
    {
        output.WriteLine($"  timestamp: {result.Timestamp}");
        output.WriteLine($"  config sign: {result.ConfigSign}");
        output.WriteLine($"  remote config sign: {result.RemoteConfigSign}");
        output.WriteLine($"  config manifest: {result.ConfigManifestFileName}");
    }
}
