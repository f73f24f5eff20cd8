/*
 * Forwards script calls for sound and music to the AudioPlayer that Instance returns. Playback
 * state lives in that object, and the table adds no defaults or checks of its own.
 */
using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="AudioPlayer"/>.</summary>
internal static class AudioPlayerLua
{
    /// <summary>
    /// PlaySound and PlayMusic have one form each, with no shorter overload: path, loop count,
    /// delay and volume come in that order, and only onEnd is declared nullable. Stop takes an
    /// integer id, whereas StopAll takes nothing.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "AudioPlayer", typeof(AudioPlayer))
    {
        StaticProperties =
        {
            ["Instance"] = LuaBind.StaticGetter(() => AudioPlayer.Instance),
        },
        Methods =
        {
            ["PreloadAudio"] = LuaBind.Method((AudioPlayer a, string[] paths) => a.PreloadAudio(paths)),
            ["StopAll"] = LuaBind.Method((AudioPlayer a) => a.StopAll()),
            ["PlaySound"] = LuaBind.Method((AudioPlayer a, string path, int loopTimes, float delayTime, float volume, LuaFunction? onEnd) =>
                a.PlaySound(path, loopTimes, delayTime, volume, onEnd)),
            ["PlayMusic"] = LuaBind.Method((AudioPlayer a, string path, int loopTimes, float delayTime, float volume, LuaFunction? onEnd) =>
                a.PlayMusic(path, loopTimes, delayTime, volume, onEnd)),
            ["Stop"] = LuaBind.Method((AudioPlayer a, int id) => a.Stop(id)),
            ["SetSoundVolume"] = LuaBind.Method((AudioPlayer a, float volume) => a.SetSoundVolume(volume)),
            ["SetMusicVolume"] = LuaBind.Method((AudioPlayer a, float volume) => a.SetMusicVolume(volume)),
        },
    };
}
