using VornEngine.Content;

namespace VornEngine.Lua;

/// <summary>The script face of <see cref="AudioClip"/>: what a script needs to know about a sound, not its samples.</summary>
internal static class AudioClipLua
{
    public static LuaClass Class { get; } = new("VornEngine", "AudioClip", typeof(AudioClip))
    {
        Properties =
        {
            ["length"] = LuaBind.Getter((AudioClip c) => c.Length),
            ["channels"] = LuaBind.Getter((AudioClip c) => c.Channels),
            ["frequency"] = LuaBind.Getter((AudioClip c) => c.Frequency),
            ["samples"] = LuaBind.Getter((AudioClip c) => c.Samples),
        },
    };
}
