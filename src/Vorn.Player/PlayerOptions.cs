using System.Globalization;
using VornEngine.App;
using VornEngine.Device;

namespace VornPlayer;

/// <summary>The player's command line.</summary>
internal sealed class PlayerOptions
{
    public const string Usage =
        "usage: vorn-player [--content DIR] [--data DIR] [--device PROFILE] [--headless] [--frames N] [--fps N] [--screenshot FILE] [--editor] [--game DIR] [--log FILE]";

    /// <summary>Package data directory: read-only content shipped with the game (what vorn-content builds).</summary>
    public string ContentPath { get; private set; } = Path.GetFullPath("build/content");

    /// <summary>Persistent data directory: downloads and the preference store, kept between runs.</summary>
    public string DataPath { get; private set; } = EngineOptions.DefaultPersistentDataPath();

    public DeviceProfile Device { get; private set; } = DeviceProfile.Default;

    /// <summary>Run without a window, on the engine's headless backends.</summary>
    public bool Headless { get; private set; }

    /// <summary>Quit after this many frames; 0 runs until the game quits or the process is interrupted.</summary>
    public int Frames { get; private set; }

    /// <summary>Frames per second: the fixed step of a headless run and the window's frame cap.</summary>
    public int Fps { get; private set; } = 60;

    /// <summary>Write the last frame drawn as a PNG file here when the run ends.</summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>The editor simulation mode: assets are read from the game's sources, not from bundles.</summary>
    public bool Editor { get; private set; }

    /// <summary>The game's source folder, the game folder of the editor simulation mode; relative paths start at the current folder.</summary>
    public string GamePath { get; private set; } = "game";

    /// <summary>Copy the engine log into this file.</summary>
    public string? LogPath { get; private set; }

    /// <summary>Parses the arguments; a bad command line throws <see cref="FormatException"/> with the reason.</summary>
    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        var options = new PlayerOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--content":
                    options.ContentPath = Value(args, ref i, arg);
                    break;
                case "--data":
                    options.DataPath = Value(args, ref i, arg);
                    break;
                case "--device":
                    string name = Value(args, ref i, arg);
                    options.Device = DeviceProfile.Find(name) ?? throw new FormatException(DeviceProfile.UnknownMessage(name));
                    break;
                case "--headless":
                    options.Headless = true;
                    break;
                case "--frames":
                    options.Frames = Count(args, ref i, arg, minimum: 1);
                    break;
                case "--fps":
                    options.Fps = Count(args, ref i, arg, minimum: 1);
                    break;
                case "--screenshot":
                    options.ScreenshotPath = Value(args, ref i, arg);
                    break;
                case "--editor":
                    options.Editor = true;
                    break;
                case "--game":
                    options.GamePath = Value(args, ref i, arg);
                    break;
                case "--log":
                    options.LogPath = Value(args, ref i, arg);
                    break;
                default:
                    throw new FormatException($"unknown option \"{arg}\"");
            }
        }
        return options;
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new FormatException($"{option} needs a value");
        }
        return args[++i];
    }

    private static int Count(IReadOnlyList<string> args, ref int i, string option, int minimum)
    {
        string text = Value(args, ref i, option);
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) || value < minimum)
        {
            throw new FormatException($"{option} needs a whole number of at least {minimum}, not \"{text}\"");
        }
        return value;
    }
}
