using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using VornEngine.App;
using VornEngine.Device;

namespace VornPlayer;

/// <summary>The player's command line: its options, their defaults and what a wrong one says.</summary>
internal sealed class PlayerOptions
{
    /// <summary>The exit status of a wrong command line.</summary>
    public const int ExitBadCommandLine = 2;

    // A value is the one argument after its option; "@file" is a file name, not a file of arguments.
    private static readonly ParserConfiguration s_parsing = new() { ResponseFileTokenReplacer = null };

    /// <summary>Package data directory: read-only content shipped with the game (what vorn-content builds).</summary>
    public string ContentPath { get; private init; } = Path.GetFullPath("build/content");

    /// <summary>Persistent data directory: downloads and the preference store, kept between runs.</summary>
    public string DataPath { get; private init; } = EngineOptions.DefaultPersistentDataPath();

    public DeviceProfile Device { get; private init; } = DeviceProfile.Default;

    /// <summary>Run without a window, on the engine's headless backends.</summary>
    public bool Headless { get; private init; }

    /// <summary>Quit after this many frames; 0 runs until the game quits or the process is interrupted.</summary>
    public int Frames { get; private init; }

    /// <summary>Frames per second: the fixed step of a headless run and the window's frame cap.</summary>
    public int Fps { get; private init; } = 60;

    /// <summary>Write the last frame drawn as a PNG file here when the run ends.</summary>
    public string? ScreenshotPath { get; private init; }

    /// <summary>Write everything the game played into this WAV file when the run ends.</summary>
    public string? AudioOutPath { get; private init; }

    /// <summary>The editor simulation mode: assets are read from the game's sources, not from bundles.</summary>
    public bool Editor { get; private init; }

    /// <summary>The game's source folder, the data folder of the editor simulation mode; relative paths start at the current folder.</summary>
    public string GamePath { get; private init; } = "game";

    /// <summary>Copy the engine log into this file.</summary>
    public string? LogPath { get; private init; }

    /// <summary>The device language to simulate ("German"); none reads it from the system's locale.</summary>
    public string? Language { get; private init; }
    /// <summary>Write every input event with its frame number into this file.</summary>
    public string? RecordPath { get; private init; }

    /// <summary>Play the input recorded in this file instead of the window's.</summary>
    public string? ReplayPath { get; private init; }

    /// <summary>Write one line of statistics per frame into this file: time, allocation, resident memory and the replay's screen.</summary>
    public string? FrameStatsPath { get; private init; }

    /// <summary>Write the last frame of each screen the replay marks into this folder.</summary>
    public string? ScreenshotsPath { get; private init; }

    /// <summary>Frames step by 1/fps in the window too: what a recording is made at and played back at.</summary>
    public bool FixedStep => RecordPath is not null || ReplayPath is not null;

    /// <summary>Parses the arguments; a bad command line throws <see cref="FormatException"/> with the reason.</summary>
    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        var line = new Definition();
        return line.Read(line.Root.Parse(args, s_parsing));
    }

    /// <summary>
    /// Runs vorn-player's command line: <c>--help</c> (and <c>--version</c>) print and end, a wrong
    /// command line is refused on <paramref name="error"/> with <see cref="ExitBadCommandLine"/>, and
    /// any other plays through <paramref name="run"/>.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, Func<PlayerOptions, int> run)
    {
        var line = new Definition();
        ParseResult parse = line.Root.Parse(args, s_parsing);
        if (parse.Action is not null and not ParseErrorAction)
        {
            return parse.Invoke(new InvocationConfiguration { Output = output, Error = error });
        }
        PlayerOptions options;
        try
        {
            options = line.Read(parse);
        }
        catch (FormatException e)
        {
            error.WriteLine($"vorn-player: {e.Message}");
            error.WriteLine("Run vorn-player --help for the options.");
            return ExitBadCommandLine;
        }
        return run(options);
    }

    /// <summary>The options as the parser knows them; the texts are what <c>--help</c> prints.</summary>
    private sealed class Definition
    {
        private readonly Option<string> _content = Valued<string>("--content", "dir",
            "Package data directory: the read-only content vorn-content build writes. Default: build/content.");
        private readonly Option<string> _data = Valued<string>("--data", "dir",
            "Persistent data directory: downloads and the preference store. Default: the user's application-data folder Vorn/.");
        private readonly Option<DeviceProfile> _device = Valued("--device", "profile",
            $"The simulated device: {DeviceProfile.KnownNames}. Default: {DeviceProfile.DefaultName}.",
            (_, text) => DeviceProfile.Find(text) ?? throw new FormatException(DeviceProfile.UnknownMessage(text)));
        private readonly Option<bool> _headless = Flag("--headless", "No window: the engine's headless backends, a fixed step of 1/fps.");
        private readonly Option<int> _frames = Valued("--frames", "N", "Quit after N frames.", Count);
        private readonly Option<int> _fps = Valued("--fps", "N", "Frames per second: the headless step and the window's frame cap. Default: 60.", Count);
        private readonly Option<string> _screenshot = Valued<string>("--screenshot", "file",
            "Write the last frame as a PNG of the device's resolution when the run ends.");
        private readonly Option<string> _audioOut = Valued<string>("--audio-out", "file",
            "Write everything the game played as a WAV file (48 kHz stereo float) when the run ends, windowed or headless.");
        private readonly Option<bool> _editor = Flag("--editor", "The editor simulation mode: assets and scripts read from the game's sources, no bundles.");
        private readonly Option<string> _game = Valued<string>("--game", "dir", "The game's source folder that --editor reads. Default: game.");
        private readonly Option<string> _log = Valued<string>("--log", "file", "Copy the engine log into this file.");
        private readonly Option<string> _language = Valued("--language", "name",
            "Simulate a device set to this language: a name such as German or Turkish, or a locale such as tr_TR.UTF-8. Default: the system's locale (LC_ALL, LC_MESSAGES, LANG).",
            static (option, text) => text.Trim().Length > 0
                ? SystemLocale.Named(text)
                : throw new FormatException($"{option} needs a language name or a locale, not an empty text"));
        private readonly Option<string> _record = Valued<string>("--record", "file",
            "Write every input event (pointers, keys, text, wheel, focus) with its frame number into this file; frames step by 1/fps.");
        private readonly Option<string> _replay = Valued<string>("--replay", "file",
            "Play the input of a --record file instead of the window's, frame by frame, with frames stepping by 1/fps.");
        private readonly Option<string> _frameStats = Valued<string>("--frame-stats", "file",
            "Write a line per frame into this CSV file: frame, screen (the replay's mark), work ms, wait ms, managed bytes allocated, resident bytes (sampled each second).");
        private readonly Option<string> _screenshots = Valued<string>("--screenshots", "dir",
            "With --replay: write each marked screen's last frame into this folder as NAME.png.");

        public Definition()
        {
            Root = new RootCommand("Plays the Vorn demo game: in a window, or headless.")
            {
                _content, _data, _device, _headless, _frames, _fps, _screenshot, _audioOut, _editor, _game, _log, _language, _record, _replay, _frameStats, _screenshots,
            };
        }

        public RootCommand Root { get; }

        /// <summary>The options of a parsed command line; the first problem in it, read left to right, throws.</summary>
        public PlayerOptions Read(ParseResult parse)
        {
            if (FirstProblem(parse) is { } problem)
            {
                throw new FormatException(problem);
            }
            if (parse.GetResult(_record) is not null && parse.GetResult(_replay) is not null)
            {
                throw new FormatException("--record and --replay cannot be used together");
            }
            if (parse.GetResult(_screenshots) is not null && parse.GetResult(_replay) is null)
            {
                throw new FormatException("--screenshots takes the screens from the marks of a --replay file; give one");
            }
            var defaults = new PlayerOptions();
            return new PlayerOptions
            {
                ContentPath = Given(parse, _content) ?? defaults.ContentPath,
                DataPath = Given(parse, _data) ?? defaults.DataPath,
                Device = Given(parse, _device) ?? defaults.Device,
                Headless = parse.GetValue(_headless),
                Frames = parse.GetResult(_frames) is null ? defaults.Frames : parse.GetValue(_frames),
                Fps = parse.GetResult(_fps) is null ? defaults.Fps : parse.GetValue(_fps),
                ScreenshotPath = Given(parse, _screenshot),
                AudioOutPath = Given(parse, _audioOut),
                Editor = parse.GetValue(_editor),
                GamePath = Given(parse, _game) ?? defaults.GamePath,
                LogPath = Given(parse, _log),
                Language = Given(parse, _language),
                RecordPath = Given(parse, _record),
                ReplayPath = Given(parse, _replay),
                FrameStatsPath = Given(parse, _frameStats),
                ScreenshotsPath = Given(parse, _screenshots),
            };
        }

        private static T? Given<T>(ParseResult parse, Option<T> option) where T : class =>
            parse.GetResult(option) is null ? null : parse.GetValue(option);

        // Problems are reported one at a time, the leftmost first. A word that is not the value
        // right after an option that takes one is an unknown option; every other problem is an
        // option's own, found where that option stands.
        private string? FirstProblem(ParseResult parse)
        {
            IReadOnlyList<Token> tokens = parse.Tokens;
            var problems = new List<(int At, string Message)>();
            for (int i = 0; i < tokens.Count; i++)
            {
                bool isValue = i > 0 && tokens[i - 1].Type == TokenType.Option && TakesValue(tokens[i - 1].Value);
                if (tokens[i].Type == TokenType.Argument && !isValue)
                {
                    problems.Add((i, $"unknown option \"{tokens[i].Value}\""));
                }
            }
            foreach (ParseError error in parse.Errors)
            {
                if (error.SymbolResult is OptionResult option)
                {
                    int at = option.IdentifierToken is { } identifier ? IndexOf(tokens, identifier) : tokens.Count;
                    problems.Add((at, error.Message));
                }
            }
            return problems.Count == 0 ? null : problems.MinBy(p => p.At).Message;
        }

        private bool TakesValue(string name) =>
            Root.Options.Any(o => o.Arity.MaximumNumberOfValues > 0 && (o.Name == name || o.Aliases.Contains(name)));

        private static int IndexOf(IReadOnlyList<Token> tokens, Token token)
        {
            for (int i = 0; i < tokens.Count; i++)
            {
                if (ReferenceEquals(tokens[i], token))
                {
                    return i;
                }
            }
            return tokens.Count;
        }

        private static Option<bool> Flag(string name, string description) =>
            new(name) { Description = description, Arity = ArgumentArity.Zero };

        private static Option<T> Valued<T>(string name, string helpName, string description) where T : class =>
            Valued(name, helpName, description, static (_, text) => (T)(object)text);

        /// <summary>
        /// An option followed by its value. The value is the next argument, unless that starts with
        /// "--"; given twice, the last one counts. A bad value is refused in the option's own words.
        /// </summary>
        private static Option<T> Valued<T>(string name, string helpName, string description, Func<string, string, T> convert) =>
            new(name)
            {
                Description = description,
                HelpName = helpName,
                Arity = ArgumentArity.ZeroOrMore,
                AllowMultipleArgumentsPerToken = false,
                CustomParser = result =>
                {
                    string? text = result.Tokens.Count == 0 ? null : result.Tokens[^1].Value;
                    if (text is null || text.StartsWith("--", StringComparison.Ordinal))
                    {
                        result.AddError($"{name} needs a value");
                        return default!;
                    }
                    try
                    {
                        return convert(name, text);
                    }
                    catch (FormatException e)
                    {
                        result.AddError(e.Message);
                        return default!;
                    }
                },
            };

        private static int Count(string option, string text) =>
            int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value >= 1
                ? value
                : throw new FormatException($"{option} needs a whole number of at least 1, not \"{text}\"");
    }
}
