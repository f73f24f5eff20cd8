using VornEngine.Audio;

namespace VornFramework;

/// <summary>A requested clip that has not been stopped: loading, waiting for its delay, or playing.</summary>
public sealed class PlayingAudio
{
    internal PlayingAudio(int id, float createTime, AudioParams para)
    {
        Id = id;
        CreateTime = createTime;
        Para = para;
    }

    public int Id { get; }

    /// <summary>Game time of the request.</summary>
    public float CreateTime { get; }

    /// <summary>Game time at which playback began; 0 until it has.</summary>
    public float StartTime { get; internal set; }

    /// <summary>Whether playback has begun (game time can be 0 at that moment).</summary>
    public bool IsStarted { get; internal set; }

    public AudioParams Para { get; }

    /// <summary>The pooled source, once the clip has loaded.</summary>
    public AudioSource? Source { get; internal set; }

    /// <summary>The clip's load request, unloaded when the clip is stopped.</summary>
    public AssetGroupRequest? Request { get; internal set; }

    /// <summary>Plays of the source seen through to their end by the player's passes.</summary>
    internal int PlaysSeen { get; set; }
}
