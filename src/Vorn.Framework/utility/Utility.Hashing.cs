using System.Security.Cryptography;
using System.Text;

namespace VornFramework;

/// <summary>Hashing, encodings, password AES and time stamps for the framework and its scripts.</summary>
public static partial class Utility
{
    /// <summary>The instant 1970-01-01 00:00:00 UTC.</summary>
    public static readonly DateTime Jan1St1970 = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private const int AesBlockLength = 16;

    /// <summary>MD5 of the file's bytes, its middle 16 digits when <paramref name="shorten"/>; every failure raises "md5 file fail, error:…".</summary>
    public static string MD5File(string file, bool shorten)
    {
        string md5 = VornCryptoUtils.HashFile(file);
        return shorten ? VornCryptoUtils.Shorten(md5) : md5;
    }

    /// <summary>The text that the bytes encode in UTF-8; invalid sequences become U+FFFD.</summary>
    public static string EncodeUTF8String(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    public static string EncodeBase64(byte[] bytes) => Convert.ToBase64String(bytes);

    /// <summary>The decoded bytes; text that is not Base64 raises <see cref="FormatException"/>.</summary>
    public static byte[] DecodeBase64(string text) => Convert.FromBase64String(text);

    /// <summary>
    /// AES-CBC with PKCS#7 padding. The key is the password's UTF-8 bytes (16, 24 or 32 of them),
    /// the initialisation vector the first 16 of those bytes.
    /// </summary>
    public static byte[] AesEncrypt(byte[] value, string password)
    {
        ArgumentNullException.ThrowIfNull(value);
        byte[] key = PasswordKey(password);
        using Aes aes = Aes.Create();
        aes.Key = key;
        return aes.EncryptCbc(value, key.AsSpan(0, AesBlockLength), PaddingMode.PKCS7);
    }

    /// <summary>The inverse of <see cref="AesEncrypt"/>; a wrong length or bad padding raises <see cref="CryptographicException"/>.</summary>
    public static byte[] AesDecrypt(byte[] value, string password)
    {
        ArgumentNullException.ThrowIfNull(value);
        byte[] key = PasswordKey(password);
        using Aes aes = Aes.Create();
        aes.Key = key;
        return aes.DecryptCbc(value, key.AsSpan(0, AesBlockLength), PaddingMode.PKCS7);
    }

    public static string ByteArrayToHexString(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return ByteArrayToHexString(bytes, 0, bytes.Length);
    }

    /// <summary>"[0x0,0xa,0xff]" for the bytes 0, 10, 255: no leading zeros, no spaces; "[]" for null.</summary>
    public static string ByteArrayToHexString(byte[]? bytes, int startIndex, int length)
    {
        if (bytes is null)
        {
            return "[]";
        }
        ArgumentOutOfRangeException.ThrowIfNegative(startIndex);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, bytes.Length - startIndex);
        var text = new StringBuilder(2 + length * 5);
        text.Append('[');
        for (int i = startIndex; i < startIndex + length; i++)
        {
            if (i > startIndex)
            {
                text.Append(',');
            }
            text.Append("0x").Append(bytes[i].ToString("x", System.Globalization.CultureInfo.InvariantCulture));
        }
        return text.Append(']').ToString();
    }

    /// <summary>A new random GUID as 32 lower-case hexadecimal digits.</summary>
    public static string GetGUID() => Guid.NewGuid().ToString("N");

    /// <summary>Milliseconds since <see cref="Jan1St1970"/>, with fractions; the time's kind is ignored.</summary>
    public static double ConvertUTCDateTimeToMillisecond(DateTime utcTime) =>
        (utcTime.Ticks - Jan1St1970.Ticks) / (double)TimeSpan.TicksPerMillisecond;

    /// <summary>Whole seconds since <see cref="Jan1St1970"/>, truncated toward zero; the time's kind is ignored.</summary>
    public static int ConvertUTCDateTimeToSecond(DateTime utcTime) =>
        checked((int)((utcTime.Ticks - Jan1St1970.Ticks) / TimeSpan.TicksPerSecond));

    /// <summary>Milliseconds since 1970 of the current UTC time, with fractions.</summary>
    public static double GetNowTimestamp() => ConvertUTCDateTimeToMillisecond(DateTime.UtcNow);

    private static byte[] PasswordKey(string password)
    {
        ArgumentNullException.ThrowIfNull(password);
        byte[] key = Encoding.UTF8.GetBytes(password);
        if (key.Length is not (16 or 24 or 32))
        {
            throw new ArgumentException(
                $"an AES password must encode to 16, 24 or 32 UTF-8 bytes, not {key.Length}", nameof(password));
        }
        return key;
    }
}
