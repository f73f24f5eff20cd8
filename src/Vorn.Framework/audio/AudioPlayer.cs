using VornEngine.App;
using VornEngine.Audio;
using VornEngine.Content;
using VornEngine.Logging;
using VornEngine.Lua;
using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>
/// Plays music and sounds for the scripts: a clip by its asset path, with a loop count, a start
/// delay, a volume factor and an end function, under an id that stops it. Clips load through the
/// asset manager and play on a small pool of the engine's audio sources. The plays of a clip follow
/// each other in the mixer without a gap, and its end is the mixer's end of its last play, so a
/// clip keeps its length whatever the game's time scale.
/// </summary>
public sealed class AudioPlayer : FrameworkComponent<AudioPlayer>
{
    /// <summary>Most idle sources kept for reuse.</summary>
    public const int SourcePoolSize = 8;

    private static readonly IVornLogger s_logger = VornLogger.GetLogger<AudioPlayer>().WithPrefixVornTag();

    private static readonly Dictionary<int, PlayingAudio> _playingAudioDict = [];
    private static int s_idCounter;

    private readonly List<AudioSource> _sourcePool = [];
    private readonly List<int> _finished = [];
    private GameObject? _audio;
    private AssetGroupRequest? _preloadRequest;

    /// <summary>Master volume of sounds, 0 to 1.</summary>
    public static float SoundVolume { get; private set; } = 1f;

    /// <summary>Master volume of music, 0 to 1.</summary>
    public static float MusicVolume { get; private set; } = 1f;

    /// <summary>Writes the trace lines of requests, delays, loops, ends and stops into the engine log.</summary>
    public static bool AUDIO_PLAYER_DEBUG_LOG { get; set; }

    /// <summary>Every requested clip that has not been stopped, by id.</summary>
    public static IReadOnlyDictionary<int, PlayingAudio> PlayingAudios => _playingAudioDict;

    /// <summary>Idle sources waiting for reuse.</summary>
    public int PooledSourceCount => _sourcePool.Count;

    public int PlaySound(string? path, int loopTimes, float delayTime, float volume, LuaFunction? onEnd) =>
        Play(path, AudioType.Sound, loopTimes, delayTime, volume, onEnd);

    public int PlayMusic(string? path, int loopTimes, float delayTime, float volume, LuaFunction? onEnd) =>
        Play(path, AudioType.Music, loopTimes, delayTime, volume, onEnd);

    /// <summary>Stops and forgets one clip; its end function is released without being called.</summary>
    public void Stop(int id)
    {
        if (id <= 0 || !_playingAudioDict.Remove(id, out PlayingAudio? audio))
        {
            return;
        }
        Trace(AudioPlayerMessages.Stop(id));
        LuaFunction? onEnd = audio.Para.OnEnd;
        audio.Para.OnEnd = null;
        LuaFunctionHelper.Dispose(onEnd);
        ReturnSource(audio.Source);
        audio.Source = null;
        audio.Request?.Unload();
        audio.Request = null;
    }

    public void StopAll()
    {
        foreach (int id in _playingAudioDict.Keys.ToList())
        {
            Stop(id);
        }
    }

    /// <summary>Sets the master volume of sounds; each playing sound goes to it times its own factor.</summary>
    public void SetSoundVolume(float volume) => SetVolume(AudioType.Sound, volume);

    /// <summary>Sets the master volume of music; each playing piece goes to it times its own factor.</summary>
    public void SetMusicVolume(float volume) => SetVolume(AudioType.Music, volume);

    /// <summary>Loads the clips once and keeps them loaded until the restart.</summary>
    public void PreloadAudio(string[]? paths)
    {
        if (_preloadRequest is not null || paths is null || AssetManager.Instance is not { } assets)
        {
            return;
        }
        _preloadRequest = assets.LoadAsset<AudioClip>(paths, clips =>
            s_logger.Info(AudioPlayerMessages.PreloadCompleted(clips.Count(static c => c is not null))));
    }

    public override void Restart()
    {
        StopAll();
        _preloadRequest?.Unload();
        _preloadRequest = null;
    }

    internal static void ResetState()
    {
        _playingAudioDict.Clear();
        s_idCounter = 0;
        SoundVolume = 1f;
        MusicVolume = 1f;
        AUDIO_PLAYER_DEBUG_LOG = false;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        _audio = new GameObject(nameof(AudioPlayer));
        _audio.Transform.SetParent(Transform, keepWorldPosition: false);
    }

    /// <summary>
    /// The pass runs after the frame's sound was mixed, so a clip's end is seen in the frame whose
    /// stream reached it.
    /// </summary>
    protected override void OnAfterFrame()
    {
        float now = GameTime.Time;
        foreach (PlayingAudio audio in _playingAudioDict.Values.ToList())
        {
            if (!_playingAudioDict.ContainsKey(audio.Id))
            {
                continue;
            }
            if (audio.Para.DelayTime > 0 && now - audio.CreateTime >= audio.Para.DelayTime)
            {
                audio.Para.DelayTime = 0;
                Trace(AudioPlayerMessages.DelayStart(audio.Id));
                TryStart(audio);
            }
            if (audio.Source is not { } source || !audio.IsStarted)
            {
                continue;
            }
            for (int done = source.CompletedPlays; audio.PlaysSeen < done && source.IsStarted; audio.PlaysSeen++)
            {
                if (audio.Para.LoopTimes > 1)
                {
                    audio.Para.LoopTimes--;
                }
                audio.StartTime = now;
                Trace(AudioPlayerMessages.StartLoop(audio.Id, audio.Para.LoopTimes));
            }
            if (!source.IsStarted)
            {
                audio.Para.LoopTimes = 0;
                _finished.Add(audio.Id);
                Trace(AudioPlayerMessages.Finished(audio.Id));
                LuaFunction? onEnd = audio.Para.OnEnd;
                if (onEnd is { IsAlive: true })
                {
                    LuaFunctionHelper.Call(onEnd);
                }
            }
        }
        foreach (int id in _finished)
        {
            Stop(id);
        }
        _finished.Clear();
    }

    protected override void OnDestroyed()
    {
        StopAll();
        _preloadRequest?.Unload();
        _preloadRequest = null;
        base.OnDestroyed();
    }

    private static void Trace(string line)
    {
        if (AUDIO_PLAYER_DEBUG_LOG)
        {
            EngineLog.Log(line);
        }
    }

    private static float MasterOf(AudioType type) => type == AudioType.Music ? MusicVolume : SoundVolume;

    private static float VolumeOf(PlayingAudio audio) => Math.Clamp(MasterOf(audio.Para.Type) * audio.Para.Volume, 0f, 1f);

    private int Play(string? path, AudioType type, int loopTimes, float delayTime, float volume, LuaFunction? onEnd)
    {
        if (string.IsNullOrEmpty(path))
        {
            s_logger.Error(AudioPlayerMessages.EmptyPath);
            LuaFunctionHelper.Dispose(onEnd);
            return 0;
        }
        var audio = new PlayingAudio(++s_idCounter, GameTime.Time, new AudioParams(path, type, loopTimes, delayTime, volume, onEnd));
        _playingAudioDict[audio.Id] = audio;
        Trace(AudioPlayerMessages.StartPlaying(audio.Id, type, path));
        if (AssetManager.Instance is not { } assets)
        {
            Stop(audio.Id);
            return audio.Id;
        }
        int id = audio.Id;
        audio.Request = assets.LoadAsset<AudioClip>(path, clips => OnLoaded(id, clips));
        return id;
    }

    private void OnLoaded(int id, AudioClip?[] clips)
    {
        if (!_playingAudioDict.TryGetValue(id, out PlayingAudio? audio))
        {
            return;
        }
        if (clips.Length == 0 || clips[0] is not { IsDestroyed: false } clip)
        {
            // Whatever is at the path is not a sound (or nothing is): the request ends here, and its
            // end function is never called.
            s_logger.Warn(AudioPlayerMessages.NoClip(audio.Para.Path));
            Stop(id);
            return;
        }
        AudioSource source = TakeSource();
        source.Clip = clip;
        source.Loop = audio.Para.LoopTimes < 0;
        source.PlayCount = Math.Max(1, audio.Para.LoopTimes);
        audio.Source = source;
        TryStart(audio);
    }

    private static void TryStart(PlayingAudio audio)
    {
        if (audio.Source is not { } source || audio.Para.DelayTime > 0 || audio.IsStarted)
        {
            return;
        }
        source.Volume = VolumeOf(audio);
        source.Enabled = true;
        source.Play();
        audio.IsStarted = true;
        audio.StartTime = GameTime.Time;
    }

    private void SetVolume(AudioType type, float volume)
    {
        volume = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        if (volume == MasterOf(type))
        {
            return;
        }
        if (type == AudioType.Music)
        {
            MusicVolume = volume;
        }
        else
        {
            SoundVolume = volume;
        }
        foreach (PlayingAudio audio in _playingAudioDict.Values)
        {
            if (audio.Para.Type == type && audio.Source is { } source)
            {
                source.Volume = VolumeOf(audio);
            }
        }
    }

    private AudioSource TakeSource()
    {
        if (_sourcePool.Count > 0)
        {
            AudioSource pooled = _sourcePool[0];
            _sourcePool.RemoveAt(0);
            return pooled;
        }
        AudioSource source = _audio!.AddComponent<AudioSource>();
        source.Enabled = false;
        return source;
    }

    private void ReturnSource(AudioSource? source)
    {
        if (!EngineObject.IsAlive(source))
        {
            return;
        }
        source!.Stop();
        source.Clip = null;
        if (_sourcePool.Count >= SourcePoolSize)
        {
            EngineObject.Destroy(source);
            return;
        }
        source.Enabled = false;
        _sourcePool.Add(source);
    }
}
