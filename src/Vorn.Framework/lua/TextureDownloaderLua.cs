/*
 * Lets scripts create a TextureDownloader for a URL, with or without a save path, and fetch the
 * result as a texture or a sprite.
 */
using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="TextureDownloader"/>; the rest of its members come from <see cref="FileDownloaderLua"/>.</summary>
internal static class TextureDownloaderLua
{
    /// <summary>
    /// Destroy is wrapped in CallsScripts since it can run script functions; the two getters are
    /// not.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "TextureDownloader", typeof(TextureDownloader))
    {
        New = LuaBind.Overloads(
            LuaBind.Function((string url) => new TextureDownloader(url)),
            LuaBind.Function((string url, string savePath) => new TextureDownloader(url, savePath))),
        Methods =
        {
            ["Destroy"] = LuaBind.CallsScripts(LuaBind.Method((TextureDownloader d) => d.Destroy())),
            ["GetTexture"] = LuaBind.Method((TextureDownloader d) => d.GetTexture()),
            ["GetSprite"] = LuaBind.Method((TextureDownloader d) => d.GetSprite()),
        },
    };
}
