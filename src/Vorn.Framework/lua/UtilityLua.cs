using VornEngine.App;
using VornEngine.Content;
using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="Utility"/>: a plain table of functions; byte arrays cross as Lua strings of exactly those bytes.</summary>
internal static partial class UtilityLua
{
    internal static readonly LuaClass Class = new("VornFramework", "Utility", typeof(Utility))
    {
        StaticOnly = true,
        Functions =
        {
            ["GetStreamingAssetsURL"] = LuaBind.Function(Utility.GetStreamingAssetsURL),
            ["MeshRendererFade"] = LuaBind.Function((VornEngine.SceneGraph.GameObject? go, float[]? targetAlphas, float fadeTime, LuaFunction? onComplete) =>
                Utility.MeshRendererFade(go, targetAlphas, fadeTime, onComplete)),
            ["GetPersistentDataURL"] = LuaBind.Function(Utility.GetPersistentDataURL),
            ["GetPlatformFolder"] = LuaBind.Function((RuntimePlatform platform) => Utility.GetPlatformFolder(platform)),
            ["ParseEndPoint"] = ParseEndPoint,
            ["ParseDNS"] = ParseDNS,
            ["ParseIPAddress"] = ParseIPAddress,
            ["ConvertUTCDateTimeToMillisecond"] = LuaBind.Function((object utcTime) => Utility.ConvertUTCDateTimeToMillisecond(DateArgument(utcTime))),
            ["ConvertUTCDateTimeToSecond"] = LuaBind.Function((object utcTime) => Utility.ConvertUTCDateTimeToSecond(DateArgument(utcTime))),
            ["GetNowTimestamp"] = LuaBind.Function(Utility.GetNowTimestamp),
            ["SaveTexture2D"] = LuaBind.Overloads(
                LuaBind.Function((string path, Texture texture, string extension) => Utility.SaveTexture2D(path, texture, extension))),
            ["DeleteSavedFile"] = LuaBind.Function((string filePath) => Utility.DeleteSavedFile(filePath)),
            ["DeleteUnusedFiles"] = LuaBind.Function((string folderPath, string[] usingFileNames) => Utility.DeleteUnusedFiles(folderPath, usingFileNames)),
            ["DeleteExpiredFile"] = LuaBind.Function((string folderPath, double expireSeconds) => Utility.DeleteExpiredFile(folderPath, expireSeconds)),
            ["ReadFileLuaByte"] = LuaBind.Function((string filePath) => Utility.ReadFileLuaByte(filePath)),
            ["EncodeUTF8String"] = LuaBind.Function((byte[] bytes) => Utility.EncodeUTF8String(bytes)),
            ["EncodeBase64"] = LuaBind.Function((byte[] bytes) => Utility.EncodeBase64(bytes)),
            ["DecodeBase64"] = LuaBind.Function((string text) => Utility.DecodeBase64(text)),
            ["AesEncrypt"] = LuaBind.Function((byte[] value, string password) => Utility.AesEncrypt(value, password)),
            ["AesDecrypt"] = LuaBind.Function((byte[] value, string password) => Utility.AesDecrypt(value, password)),
            ["MD5File"] = LuaBind.Overloads(LuaBind.Function((string file, bool shorten) => Utility.MD5File(file, shorten))),
            ["GetGUID"] = LuaBind.Function(Utility.GetGUID),
            ["ByteArrayToHexString"] = LuaBind.Overloads(
                LuaBind.Function((byte[] bytes) => Utility.ByteArrayToHexString(bytes)),
                LuaBind.Function((byte[] bytes, int startIndex, int length) => Utility.ByteArrayToHexString(bytes, startIndex, length))),
        },
    };

    // Dates reach scripts only as the opaque objects FileEx.GetLastWriteTime hands out.
    private static DateTime DateArgument(object value)
    {
        if (value is DateTime time)
        {
            return time;
        }
        string actual = value switch
        {
            null => "nil",
            double => "number",
            string => "string",
            bool => "boolean",
            LuaTable => "table",
            LuaFunction => "function",
            _ => LuaBinder.NameOf(value.GetType()),
        };
        // A table or function argument arrived as a handle; nothing keeps it.
        (value as IDisposable)?.Dispose();
        throw new LuaArgumentException(1, LuaBinder.NameOf(typeof(DateTime)), actual);
    }
}
