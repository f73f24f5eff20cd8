/*
 * Lets scripts create a CosUploader, configure it and upload a file, raw bytes or a texture.
 * Configuration and credentials are kept by each uploader, and neither constructor form takes
 * credentials, so they go in through SetCredential.
 */
using VornEngine.Content;
using VornEngine.Lua;

namespace VornFramework;

/// <summary>
/// The script face of <see cref="CosUploader"/>. A Lua string fits both forms of <c>Upload</c>; the
/// file form is declared first, so a string is a path, as the scripts use it.
/// </summary>
internal static class CosUploaderLua
{
    /// <summary>
    /// The order of the Upload forms is a rule to keep: with the byte form first, the path
    /// "/tmp/a.png" would be uploaded as its own ten characters instead of the file it names.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "CosUploader", typeof(CosUploader))
    {
        New = LuaBind.Overloads(
            LuaBind.Function(() => new CosUploader()),
            LuaBind.Function((string appId, string region) =>
            {
                // New(appId, region) gives the same result as New() followed by SetConfig, and the
                // uploader reaches the script only after it is configured.
                var uploader = new CosUploader();
                uploader.SetConfig(appId, region);
                return uploader;
            })),
        Methods =
        {
            ["SetConfig"] = LuaBind.Method((CosUploader u, string appId, string region) => u.SetConfig(appId, region)),
            ["SetCredential"] = LuaBind.Method((CosUploader u, string secretId, string secretKey, long keyStartTime, long expiryTime, string sessionToken) =>
                u.SetCredential(secretId, secretKey, keyStartTime, expiryTime, sessionToken)),
            ["Upload"] = LuaBind.CallsScripts(LuaBind.Overloads(
                LuaBind.Method((CosUploader u, string bucket, string key, string sourcePath, LuaFunction? progress, LuaFunction? complete) =>
                    u.Upload(bucket, key, sourcePath, progress, complete)),
                LuaBind.Method((CosUploader u, string bucket, string key, byte[] bytes, LuaFunction? progress, LuaFunction? complete) =>
                    u.Upload(bucket, key, bytes, progress, complete)))),
            ["UploadTexture"] = LuaBind.CallsScripts(LuaBind.Method((CosUploader u, string bucket, string key, Texture? picture, LuaFunction? progress, LuaFunction? complete) =>
                u.UploadTexture(bucket, key, picture, progress, complete))),
        },
    };
}
