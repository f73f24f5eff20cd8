using VornEngine.Content;

namespace VornEngine.Lua;

/// <summary>The script face of <see cref="TextAsset"/>: <c>bytes</c> is a Lua string of exactly the stored bytes.</summary>
internal static class TextAssetLua
{
    public static LuaClass Class { get; } = new("VornEngine", "TextAsset", typeof(TextAsset))
    {
        Properties =
        {
            ["text"] = LuaBind.Getter((TextAsset a) => a.Text),
            ["bytes"] = LuaBind.Getter((TextAsset a) => a.Bytes),
        },
    };
}
