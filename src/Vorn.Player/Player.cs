using System.Diagnostics;
using VornEngine;
using VornFramework;

namespace VornPlayer;

/// <summary>Runs the game: starts the engine, loads the launcher's scene and steps frames until the game ends.</summary>
internal sealed class Player
{
    public const int ExitOk = 0;
    public const int ExitLaunchFailed = 1;
    public const int ExitScreenshotFailed = 3;

    private readonly PlayerOptions _options;
    private volatile bool _interrupted;

    public Player(PlayerOptions options)
    {
        _options = options;
    }

    /// <summary>Stops the frame loop after the current frame (Ctrl-C).</summary>
    public void Interrupt() => _interrupted = true;

    public int Run()
    {
        var console = new ConsoleLogSink();
        EngineLog.AddSink(console);
        FileLogSink? file = _options.LogPath is null ? null : new FileLogSink(_options.LogPath);
        if (file is not null)
        {
            EngineLog.AddSink(file);
        }
        try
        {
            // The editor simulation reads every asset from the game's sources; without them it
            // would run on, loading nothing, so a missing folder fails the launch at once.
            if (_options.Editor && !Directory.Exists(_options.GamePath))
            {
                EngineLog.Error($"launch failed: --editor reads the game's sources, but the game folder {Path.GetFullPath(_options.GamePath)} does not exist");
                return ExitLaunchFailed;
            }
            using Engine engine = Engine.Start(new EngineOptions
            {
                PackageDataPath = _options.ContentPath,
                PersistentDataPath = _options.DataPath,
                DataPath = _options.Editor ? _options.GamePath : Directory.GetCurrentDirectory(),
                Device = _options.Device,
                IsEditor = _options.Editor,
            });
            // The switch can only be turned on once the engine runs as the editor.
            GameSettings.SimulateAssetBundleInEditor = _options.Editor;
            try
            {
                if (!SettingsReadable())
                {
                    return ExitLaunchFailed;
                }
                Scenes.Load(BuiltinContent.LaunchSceneName);
                int result = RunFrames(engine);
                if (_options.ScreenshotPath is { } screenshot && !WriteScreenshot(engine, screenshot) && result == ExitOk)
                {
                    result = ExitScreenshotFailed;
                }
                engine.Quit();
                return result;
            }
            finally
            {
                // The switch is process-wide; a player run inside a longer process (a test) leaves it off.
                GameSettings.SimulateAssetBundleInEditor = false;
            }
        }
        finally
        {
            EngineLog.RemoveSink(console);
            if (file is not null)
            {
                EngineLog.RemoveSink(file);
                file.Dispose();
            }
        }
    }

    private static bool WriteScreenshot(Engine engine, string path)
    {
        try
        {
            VornEngine.Rendering.Screenshot.WritePng(engine.RenderBackend, path);
            EngineLog.Log($"screenshot written to {Path.GetFullPath(path)}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }

    // A broken settings file would otherwise surface as the first log line's failure deep inside
    // the launch; reading it up front gives the clear message and the exit status at once.
    private static bool SettingsReadable()
    {
        try
        {
            _ = GameSettings.Instance;
            return true;
        }
        catch (BuiltinResourceException e)
        {
            EngineLog.Error($"launch failed: {e.Message}");
            return false;
        }
    }

    private int RunFrames(Engine engine)
    {
        float step = 1f / _options.Fps;
        var clock = Stopwatch.StartNew();
        double nextFrameAt = 0;
        for (int frame = 0; _options.Frames == 0 || frame < _options.Frames; frame++)
        {
            if (_interrupted || AppInfo.QuitRequested)
            {
                break;
            }
            engine.Step(step);
            if (LaunchFailure() is { } error)
            {
                EngineLog.Error($"launch failed: {error.GetType().Name}: {error.Message}");
                return ExitLaunchFailed;
            }
            // Frames keep real time even in a counted run: the game's transfers and file reads finish
            // on other threads in real time, so N frames must mean N steps of the game's clock.
            nextFrameAt += step;
            double wait = nextFrameAt - clock.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
        return LaunchFailure() is null ? ExitOk : ExitLaunchFailed;
    }

    private static Exception? LaunchFailure() => VornLaunchManager.Instance?.LaunchRoutine?.Error;
}
