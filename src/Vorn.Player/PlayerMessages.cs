/*
 * Builds the text of log lines without writing them: fixed messages are constants, and the others
 * put a path, reason or length into a sentence that Player hands to EngineLog.
 */
namespace VornPlayer;

/// <summary>The player's own messages, where tests and users find them.</summary>
internal static class PlayerMessages
{
    public const string NoDisplay =
        "cannot open the game window: no display is available (DISPLAY and WAYLAND_DISPLAY are unset); run with --headless, or under a virtual display: xvfb-run -a vorn-player …";

    public const string WindowFailed =
        "cannot open the game window: the display refused an OpenGL window; run with --headless, or under a virtual display: xvfb-run -a vorn-player …";

    public const string NoAudioDevice = "audio: no sound device could be opened; sound plays silently from here on";

    /// <summary>
    /// Player divides recorded frames by the mixer's sample rate, so 72000 frames at 48000 Hz read
    /// "1.50 s"; the decimal mark follows the current culture.
    /// </summary>
    public static string AudioWritten(string path, double seconds) => $"audio written to {path} ({seconds:0.00} s)";

    /// <summary>
    /// Covers both a recorder that fails to open before the launch scene loads and a file that
    /// fails to complete after the engine quits.
    /// </summary>
    public static string AudioOutFailed(string path, string reason) => $"audio could not be written to {path}: {reason}";

    public static string ScreenshotWritten(string path) => $"screenshot written to {path}";

    /// <summary>
    /// Logged from a finally block after the recorder is disposed, so it also follows a failed run.
    /// </summary>
    public static string RecordingWritten(string path) => $"input recording written to {path}";

    public static string FrameStatsWritten(string path) => $"frame statistics written to {path}";

    public static string ScreenshotFailed(string path, string reason) => $"screenshot could not be written to {path}: {reason}";
}
