using System.Diagnostics;
using VornEngine;
using VornEngine.App;
using VornEngine.Audio;
using VornEngine.Content;
using VornEngine.Device;
using VornEngine.Logging;
using VornEngine.Rendering;
using VornEngine.SceneGraph;
using VornFramework;
using VornPlayer.Recording;

namespace VornPlayer;

/// <summary>
/// Runs the game: opens the window (or not, headless), starts the engine on its backends, loads
/// the launcher's scene and steps frames until the game ends.
/// </summary>
internal sealed class Player
{
    public const int ExitOk = 0;
    public const int ExitLaunchFailed = 1;
    public const int ExitScreenshotFailed = 3;

    /// <summary>The window could not be opened: no display, or no OpenGL on it.</summary>
    public const int ExitNoWindow = 4;

    /// <summary>The --audio-out file could not be written.</summary>
    public const int ExitAudioOutFailed = 5;

    /// <summary>The longest frame the windowed clock steps: after a stall the game slows down instead of jumping.</summary>
    public const float MaxFrameSeconds = 0.25f;

    private readonly PlayerOptions _options;
    private InputRecording? _replay;
    private FrameProbe? _probe;
    private volatile bool _interrupted;

    public Player(PlayerOptions options)
    {
        _options = options;
    }

    /// <summary>Stops the frame loop after the current frame (Ctrl-C).</summary>
    public void Interrupt() => _interrupted = true;

    public int Run()
    {
        LaunchPhases.Mark("command line");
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
            if (_options.ReplayPath is { } replay && !ReadReplay(replay))
            {
                return ExitLaunchFailed;
            }
            return _options.Headless ? RunHeadless() : RunWindowed();
        }
        finally
        {
            LaunchPhases.Write();
            EngineLog.RemoveSink(console);
            if (file is not null)
            {
                EngineLog.RemoveSink(file);
                file.Dispose();
            }
        }
    }

    private int RunHeadless() => RunWithInput(window: null, audio: null, render: null, bringForward: null, RunFixedFrames, screenKeyboard: false);

    private int RunWindowed()
    {
        RaylibWindow? window = RaylibWindow.TryOpen(_options.Device, _options.Fps, out string? error);
        if (window is null)
        {
            EngineLog.Error(error!);
            return ExitNoWindow;
        }
        using (window)
        {
            using IAudioBackend audio = RaylibAudioBackend.Open();
            using var render = new RaylibRenderBackend(_options.Device.Width, _options.Device.Height);
            using var keyboardPanel = new RaylibKeyboardPanel(render);
            // A phone's fields type through its on-screen keyboard; the editor, as a desktop, types into them.
            bool screenKeyboard = !_options.Editor && _options.Device.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
            return RunWithInput(new RaylibInputSource(window), audio, render, window.BringForward, engine => RunWindowFrames(engine, window, render, keyboardPanel), screenKeyboard);
        }
    }

    // A recording only replays as it was made at the frame rate and on the screen it was made on.
    private bool ReadReplay(string path)
    {
        try
        {
            _replay = InputRecord.Read(path);
        }
        catch (FormatException e)
        {
            EngineLog.Error($"launch failed: {e.Message}");
            return false;
        }
        if (_replay.Fps != _options.Fps || _replay.Device != _options.Device.Name)
        {
            EngineLog.Error($"launch failed: {path} was recorded at {_replay.Fps} fps on {_replay.Device}; replay it with --fps {_replay.Fps} --device {_replay.Device}");
            return false;
        }
        return true;
    }

    private int RunWithInput(IInputSource? window, IAudioBackend? audio, IRenderBackend? render, Action? bringForward, Func<Engine, int> frames, bool screenKeyboard)
    {
        RecordingInputSource? recorder = null;
        if (_options.RecordPath is { } record)
        {
            try
            {
                recorder = new RecordingInputSource(window ?? new HeadlessInputSource(), record, _options.Fps, _options.Device.Name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"launch failed: the input recording cannot be written to {record}: {e.Message}");
                return ExitLaunchFailed;
            }
        }
        try
        {
            IInputSource? input = _replay is not null ? new ReplayInputSource(_replay, window) : recorder ?? window;
            return RunEngine(input, audio, render, bringForward, frames, screenKeyboard);
        }
        finally
        {
            if (recorder is not null)
            {
                recorder.Dispose();
                EngineLog.Log(PlayerMessages.RecordingWritten(Path.GetFullPath(_options.RecordPath!)));
            }
        }
    }

    private int RunEngine(IInputSource? input, IAudioBackend? audio, IRenderBackend? render, Action? bringForward, Func<Engine, int> frames, bool screenKeyboard)
    {
        using Engine engine = Engine.Start(new EngineOptions
        {
            PackageDataPath = _options.ContentPath,
            PersistentDataPath = _options.DataPath,
            GameFolder = _options.Editor ? _options.GamePath : Directory.GetCurrentDirectory(),
            Device = _options.Device,
            IsEditor = _options.Editor,
            SystemLanguage = _options.Language ?? SystemLocale.Language(Environment.GetEnvironmentVariable),
            Input = input,
            Audio = audio,
            RenderBackend = render,
            ScreenKeyboard = screenKeyboard,
        });
        LaunchPhases.Mark("engine start");
        // The switch can only be turned on once the engine runs as the editor.
        GameSettings.SimulateAssetBundleInEditor = _options.Editor;
        DesktopPlatform? platform = null;
        try
        {
            if (!SettingsReadable())
            {
                return ExitLaunchFailed;
            }
            platform = DesktopPlatform.Install(engine, bringForward);
            using WavRecorder? recorder = _options.AudioOutPath is { } audioOut ? OpenRecorder(audioOut, engine.Audio.Mixer) : null;
            if (_options.AudioOutPath is not null && recorder is null)
            {
                return ExitAudioOutFailed;
            }
            if (!OpenProbe())
            {
                return ExitLaunchFailed;
            }
            Scenes.Load(BuiltinContent.LaunchSceneName);
            LaunchPhases.Mark("launch scene");
            int result = frames(engine);
            if (_probe is not null && !_probe.Finish(engine.RenderBackend) && result == ExitOk)
            {
                result = ExitScreenshotFailed;
            }
            if (_options.ScreenshotPath is { } screenshot && !WriteScreenshot(engine.RenderBackend, screenshot) && result == ExitOk)
            {
                result = ExitScreenshotFailed;
            }
            engine.Quit();
            if (recorder is not null && !WriteAudio(recorder, engine.Audio.Mixer, _options.AudioOutPath!) && result == ExitOk)
            {
                result = ExitAudioOutFailed;
            }
            return result;
        }
        finally
        {
            // These are process-wide; a player run inside a longer process (a test) leaves them as a fresh process has them.
            GameSettings.SimulateAssetBundleInEditor = false;
            platform?.Dispose();
            CloseProbe();
        }
    }

    private bool OpenProbe()
    {
        try
        {
            _probe = FrameProbe.Open(_options.FrameStatsPath, _options.ScreenshotsPath, _replay);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"launch failed: the frame statistics cannot be written to {_options.FrameStatsPath}: {e.Message}");
            return false;
        }
    }

    private void CloseProbe()
    {
        if (_probe is null)
        {
            return;
        }
        try
        {
            _probe.Dispose();
            if (_probe.StatsPath is { } stats)
            {
                EngineLog.Log(PlayerMessages.FrameStatsWritten(stats));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"the frame statistics could not be written to {_probe.StatsPath}: {e.Message}");
        }
        _probe = null;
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

    private int RunFixedFrames(Engine engine)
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
            _probe?.Begin(frame, engine.RenderBackend);
            engine.Step(step);
            _probe?.Worked();
            if (LaunchFailure() is { } error)
            {
                return LaunchFailed(error);
            }
            // Frames keep real time even in a counted run: the game's transfers and file reads finish
            // on other threads in real time, so N frames must mean N steps of the game's clock. The
            // wait for the next frame takes in what those threads finish meanwhile.
            nextFrameAt += step;
            double wait = nextFrameAt - clock.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                engine.WaitForNextFrame(TimeSpan.FromSeconds(wait));
            }
            _probe?.End();
        }
        return LaunchFailure() is null ? ExitOk : ExitLaunchFailed;
    }

    // The window's frame cap paces the loop; each frame steps the engine by the real time since
    // the last one, so the game keeps wall-clock time at any frame rate the machine manages. A
    // recorded or replayed run steps by 1/fps instead, so frame N is the same moment of the game
    // in the recording and in every replay of it.
    private int RunWindowFrames(Engine engine, RaylibWindow window, RaylibRenderBackend render, RaylibKeyboardPanel keyboardPanel)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        for (int frame = 0; _options.Frames == 0 || frame < _options.Frames; frame++)
        {
            if (_interrupted || AppInfo.QuitRequested)
            {
                break;
            }
            double now = clock.Elapsed.TotalSeconds;
            float delta = frame == 0 || _options.FixedStep ? 1f / _options.Fps : (float)Math.Min(now - last, MaxFrameSeconds);
            last = now;
            _probe?.Begin(frame, engine.RenderBackend);
            engine.Step(delta);
            keyboardPanel.Draw();
            _probe?.Worked();
            window.Present(render.ScreenTexture);
            _probe?.End();
            if (LaunchFailure() is { } error)
            {
                return LaunchFailed(error);
            }
        }
        return LaunchFailure() is null ? ExitOk : ExitLaunchFailed;
    }

    private static bool WriteScreenshot(IRenderBackend backend, string path)
    {
        try
        {
            Screenshot.WritePng(backend, path);
            EngineLog.Log(PlayerMessages.ScreenshotWritten(Path.GetFullPath(path)));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error(PlayerMessages.ScreenshotFailed(path, e.Message));
            return false;
        }
    }

    private static WavRecorder? OpenRecorder(string path, AudioMixer mixer)
    {
        try
        {
            var recorder = new WavRecorder(path, mixer.SampleRate);
            mixer.AddSink(recorder);
            return recorder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error(PlayerMessages.AudioOutFailed(path, e.Message));
            return null;
        }
    }

    private static bool WriteAudio(WavRecorder recorder, AudioMixer mixer, string path)
    {
        try
        {
            mixer.RemoveSink(recorder);
            recorder.Complete();
            EngineLog.Log(PlayerMessages.AudioWritten(Path.GetFullPath(path), (double)recorder.Frames / mixer.SampleRate));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(PlayerMessages.AudioOutFailed(path, e.Message));
            return false;
        }
    }

    private static int LaunchFailed(Exception error)
    {
        EngineLog.Error($"launch failed: {error.GetType().Name}: {error.Message}");
        return ExitLaunchFailed;
    }

    private static Exception? LaunchFailure() => VornLaunchManager.Instance?.LaunchRoutine?.Error;
}
