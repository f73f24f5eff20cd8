using VornEngine.Lua;

namespace VornFramework;

/// <summary>
/// One play request. Only a positive loop count keeps its end function: 0 becomes a single play and
/// a negative count a loop until stopped, and either releases the function at once.
/// </summary>
public sealed class AudioParams
{
    public AudioParams(string path, AudioType type, int loopTimes, float delayTime, float volume, LuaFunction? onEnd)
    {
        Path = path;
        Type = type;
        DelayTime = float.IsNaN(delayTime) ? 0f : delayTime;
        Volume = float.IsNaN(volume) ? 0f : volume;
        if (loopTimes > 0)
        {
            LoopTimes = loopTimes;
            OnEnd = onEnd;
            return;
        }
        LoopTimes = loopTimes == 0 ? 1 : -1;
        LuaFunctionHelper.Dispose(onEnd);
    }

    /// <summary>The clip's asset path.</summary>
    public string Path { get; }

    public AudioType Type { get; }

    /// <summary>Plays still to come, the current one included; −1 loops until stopped.</summary>
    public int LoopTimes { get; internal set; }

    /// <summary>Seconds of game time before the first play; 0 once they have passed.</summary>
    public float DelayTime { get; internal set; }

    /// <summary>This clip's own factor, multiplied with its master volume.</summary>
    public float Volume { get; }

    /// <summary>Called once when the last play has ended; only for a positive loop count.</summary>
    public LuaFunction? OnEnd { get; internal set; }
}
