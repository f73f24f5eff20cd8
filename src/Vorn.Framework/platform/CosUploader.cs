using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using VornEngine.Content;
using VornEngine.Logging;
using VornEngine.Lua;
using VornEngine.SceneGraph;
using VornEngine.Web;

namespace VornFramework;

/// <summary>
/// Uploads files, byte arrays and pictures to the object store (<see cref="DesktopServices.ObjectStoreAddress"/>)
/// as signed PUTs. The signature binds method, bucket, key and length to a validity of
/// <see cref="ValiditySeconds"/> seconds and to the script's session credential. A file streams
/// from the disk as it goes out. Progress reaches the script at most once a frame, on the main
/// thread, and never after the completion function, which is called exactly once.
/// </summary>
public sealed class CosUploader
{
    /// <summary>How long a signed request stays valid, in seconds.</summary>
    public const long ValiditySeconds = 600;

    public const int ConnectionTimeoutMilliseconds = 60000;

    public const int ReadWriteTimeoutMilliseconds = 50000;

    public const string TokenHeader = "x-cos-security-token";

    private const int JpegQuality = 90;

    private static readonly SearchValues<char> s_nameChars =
        SearchValues.Create("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-_.");

    private StorageConfig? _config;
    private SessionCredential? _credential;

    public CosUploader()
    {
    }

    /// <summary>The storage configuration: the app id (the suffix of every bucket name) and the region.</summary>
    public void SetConfig(string appId, string region) => _config = new StorageConfig(appId ?? "", region ?? "");

    /// <summary>The session credential every upload is signed with; the key window is in Unix seconds.</summary>
    public void SetCredential(string secretId, string secretKey, long keyStartTime, long expiryTime, string sessionToken) =>
        _credential = new SessionCredential(secretId ?? "", secretKey ?? "", keyStartTime, expiryTime, sessionToken ?? "");

    /// <summary>Uploads the file at <paramref name="sourcePath"/>, read in chunks as it goes out.</summary>
    public void Upload(string bucket, string key, string sourcePath, LuaFunction? progress, LuaFunction? complete) =>
        Start(bucket, key, progress, complete, () =>
        {
            // The length is signed; a file that changes before it is read fails the upload one way or the other.
            long length = File.Exists(sourcePath) ? new FileInfo(sourcePath).Length : 0;
            return (WebRequest.PutFile(Url(bucket, key), sourcePath), length, "application/octet-stream");
        });

    /// <summary>Uploads <paramref name="bytes"/>; the array must not change until the completion function is called.</summary>
    public void Upload(string bucket, string key, byte[] bytes, LuaFunction? progress, LuaFunction? complete) =>
        Start(bucket, key, progress, complete, () => (WebRequest.Put(Url(bucket, key), bytes ?? []), (bytes ?? []).LongLength, "application/octet-stream"));

    /// <summary>Encodes <paramref name="picture"/> as JPEG and uploads the bytes.</summary>
    public void UploadTexture(string bucket, string key, Texture? picture, LuaFunction? progress, LuaFunction? complete)
    {
        if (!EngineObject.IsAlive(picture))
        {
            Fail(CosUploaderMessages.Format(CosUploaderMessages.FailedExceptionFormat, CosUploaderMessages.NoPicture), progress, complete);
            return;
        }
        byte[] jpeg = picture!.EncodeToJPG(JpegQuality);
        Start(bucket, key, progress, complete, () => (WebRequest.Put(Url(bucket, key), jpeg), jpeg.LongLength, "image/jpeg"));
    }

    /// <summary>True for a bucket or key the store takes as it is: it is joined to the store's folder there.</summary>
    public static bool IsPlainName(string? name) =>
        name is { Length: > 0 and <= 128 } && name[0] != '.' && !name.Contains("..", StringComparison.Ordinal)
        && !name.AsSpan().ContainsAnyExcept(s_nameChars);

    /// <summary>The hex HMAC-SHA256 signature of a PUT, as the store checks it.</summary>
    public static string Sign(string secretKey, string keyTime, string signTime, string bucket, string key, long length)
    {
        byte[] signKey = Encoding.UTF8.GetBytes(Convert.ToHexStringLower(
            HMACSHA256.HashData(Encoding.UTF8.GetBytes(secretKey), Encoding.UTF8.GetBytes(keyTime))));
        string text = string.Create(CultureInfo.InvariantCulture, $"PUT\n/objects/{bucket}/{key}\n{signTime}\n{length}\n");
        return Convert.ToHexStringLower(HMACSHA256.HashData(signKey, Encoding.UTF8.GetBytes(text)));
    }

    private void Start(string bucket, string key, LuaFunction? progress, LuaFunction? complete,
        Func<(WebRequest Request, long Length, string ContentType)> make)
    {
        if (_config is null || _credential is null)
        {
            Fail(CosUploaderMessages.NoConfigOrCredential, progress, complete);
            return;
        }
        if (!IsPlainName(bucket) || !IsPlainName(key))
        {
            Fail(CosUploaderMessages.Format(CosUploaderMessages.FailedExceptionFormat,
                CosUploaderMessages.Format(CosUploaderMessages.BadNameFormat, bucket, key)), progress, complete);
            return;
        }
        WebRequest request;
        long length;
        string contentType;
        try
        {
            (request, length, contentType) = make();
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            Fail(CosUploaderMessages.Format(CosUploaderMessages.FailedExceptionFormat, e.Message), progress, complete);
            return;
        }
        SessionCredential credential = _credential;
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        string signTime = string.Create(CultureInfo.InvariantCulture, $"{now};{now + ValiditySeconds}");
        string keyTime = string.Create(CultureInfo.InvariantCulture, $"{credential.KeyStartTime};{credential.ExpiryTime}");
        string signature = Sign(credential.SecretKey, keyTime, signTime, bucket, key, length);
        request.SetRequestHeader("Authorization",
            $"q-sign-algorithm=sha256&q-ak={credential.SecretId}&q-sign-time={signTime}&q-key-time={keyTime}&q-signature={signature}");
        request.SetRequestHeader(TokenHeader, credential.SessionToken);
        request.SetRequestHeader("Content-Type", contentType);
        request.ConnectTimeout = TimeSpan.FromMilliseconds(ConnectionTimeoutMilliseconds);
        request.IdleTimeout = TimeSpan.FromMilliseconds(ReadWriteTimeoutMilliseconds);
        request.MaxBodyBytes = 64 * 1024;
        CoroutineProxy.Start(Run(request.Send(), progress, complete));
    }

    private static IEnumerator Run(WebRequest request, LuaFunction? progress, LuaFunction? complete)
    {
        using (request)
        {
            float reported = -1f;
            while (!request.IsDone)
            {
                if (progress is { IsAlive: true })
                {
                    long total = request.UploadTotalBytes;
                    float share = total <= 0 ? (total == 0 ? 1f : 0f) : (float)((double)request.UploadedBytes / total);
                    if (share != reported && total >= 0)
                    {
                        reported = share;
                        LuaFunctionHelper.Call(progress, share);
                    }
                }
                yield return null;
            }
            // Only a real answer of 2xx is a success: a status of 0 means no answer came at all.
            bool succeeded = request.StatusCode is >= 200 and <= 299 && request.Error is null;
            // A small upload can be done before the first look at its progress; a success still ends at 1.
            if (succeeded && reported < 1f && progress is { IsAlive: true })
            {
                LuaFunctionHelper.Call(progress, 1f);
            }
            LuaFunctionHelper.Dispose(progress);
            if (succeeded)
            {
                EngineLog.Log(CosUploaderMessages.Success);
                Finish(complete, true);
            }
            else if (request.StatusCode != 0)
            {
                EngineLog.Error(CosUploaderMessages.Format(CosUploaderMessages.FailedStatusFormat, request.StatusCode));
                Finish(complete, false);
            }
            else
            {
                EngineLog.Error(CosUploaderMessages.Format(CosUploaderMessages.FailedExceptionFormat, request.Error ?? ""));
                Finish(complete, false);
            }
        }
    }

    private static void Fail(string error, LuaFunction? progress, LuaFunction? complete)
    {
        EngineLog.Error(error);
        LuaFunctionHelper.Dispose(progress);
        Finish(complete, false);
    }

    private static void Finish(LuaFunction? complete, bool success)
    {
        LuaFunctionHelper.Call(complete, success);
        LuaFunctionHelper.Dispose(complete);
    }

    private static string Url(string bucket, string key) => DesktopServices.ObjectStoreAddress + bucket + "/" + key;

    private sealed record StorageConfig(string AppId, string Region);

    private sealed record SessionCredential(string SecretId, string SecretKey, long KeyStartTime, long ExpiryTime, string SessionToken);
}
