/*
 * Builds the audio player's log texts; those about one clip share Format and open with its id in
 * brackets, so a clip's lines can be matched up.
 */
using System.Globalization;

namespace VornFramework;

/// <summary>The audio player's log texts.</summary>
internal static class AudioPlayerMessages
{
    public const string EmptyPath = "Audio path cannot be empty.";

    public static string PreloadCompleted(int count) => "Audio preload completed. Loaded count: " + count.ToString(CultureInfo.InvariantCulture);

    public static string DelayStart(int id) => Format("[{0}] Delay start", id);

    public static string StartLoop(int id, int loopTimes) => Format("[{0}] Start loop {1}", id, loopTimes);

    public static string Finished(int id) => Format("[{0}] Finished", id);

    public static string Stop(int id) => Format("[{0}] Stop", id);

    /// <summary>
    /// Only Music logs as "music"; any other value reads "sound". Id 7, Music and path a/b give
    /// "[7] Start playing music -&gt; a/b".
    /// </summary>
    public static string StartPlaying(int id, AudioType type, string path) =>
        Format("[{0}] Start playing {1} -> {2}", id, type == AudioType.Music ? "music" : "sound", path);

    public static string NoClip(string path) => "Audio load failed, no audio clip at: " + path;

    /// <summary>
    /// Invariant culture keeps numbers the same on every machine. Pass variable text such as paths
    /// in args, since braces in format are parsed as placeholders and a bad one throws
    /// FormatException.
    /// </summary>
    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
