namespace VornContent.Build;

/// <summary>
/// The hashes and signs of a build. A file's hash is the MD5 of its bytes as 32 lower-case
/// hexadecimal digits, and its sign is characters 8 to 23 of that hash; the runtime cuts the sign
/// from the same position, so the two must agree.
/// </summary>
internal static class ContentHash
{
    public const int SignStart = 8;
    public const int SignLength = 16;

    public static string Hash128(ReadOnlySpan<byte> bytes) => VornEngine.Values.Hash128.ComputeMD5(bytes).ToString();

    public static string Sign(string hash128) => hash128.Substring(SignStart, SignLength);

    public static string SignOf(ReadOnlySpan<byte> bytes) => Sign(Hash128(bytes));
}
