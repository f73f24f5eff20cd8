using VornEngine.IO;
using VornEngine.Values;

namespace VornFramework;

/// <summary>
/// The names configuration files go by. To the loader a name is opaque: any plain file name stands
/// for one version of a file. The content builder's names carry a sign (Item-0123456789abcdef.bytes,
/// characters 8 to 23 of the MD5 of the file's bytes), and a file fetched under such a name is
/// checked against it before it is kept, so a transfer that went wrong is never stored as that version.
/// </summary>
internal static class ConfigFileName
{
    private const int SignStart = 8;
    private const int SignLength = 16;

    /// <summary>True for a plain file name: one that cannot reach outside the folder it is joined to.</summary>
    public static bool IsValid(string? fileName) => SafePath.IsPlainFileName(fileName);

    /// <summary>
    /// Null when the bytes are this file's version, or when the name carries no sign to tell;
    /// otherwise why they are not.
    /// </summary>
    public static string? Check(string fileName, ReadOnlySpan<byte> bytes)
    {
        if (!TryGetSign(fileName, out string sign))
        {
            return null;
        }
        string actual = SignOf(bytes);
        return string.Equals(actual, sign, StringComparison.OrdinalIgnoreCase)
            ? null
            : ConfigMessages.Format(ConfigMessages.SignMismatchFormat, actual, sign);
    }

    /// <summary>Characters 8 to 23 of the MD5 of the bytes.</summary>
    public static string SignOf(ReadOnlySpan<byte> bytes) => Hash128.ComputeMD5(bytes).ToString().Substring(SignStart, SignLength);

    /// <summary>The table name of a key: the key without its extension (Item.bytes gives Item).</summary>
    public static string TableName(string fileKey)
    {
        int dot = fileKey.LastIndexOf('.');
        return dot < 0 ? fileKey : fileKey[..dot];
    }

    private static bool TryGetSign(string fileName, out string sign)
    {
        sign = "";
        int dot = fileName.LastIndexOf('.');
        string stem = dot < 0 ? fileName : fileName[..dot];
        if (stem.Length <= SignLength + 1 || stem[^(SignLength + 1)] != '-')
        {
            return false;
        }
        string candidate = stem[^SignLength..];
        foreach (char c in candidate)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }
        sign = candidate;
        return true;
    }
}
