/*
 * Checks the Utility helpers for MD5, UTF-8, Base64, AES, hex text, GUIDs and timestamps, mostly
 * against known values or the .NET library's own results. The AES tests compare the ciphertext
 * with an independently configured Aes object before decrypting, so a matching error in both
 * directions would still be noticed. Only the MD5 test needs files; the constructor creates a
 * folder for them and Dispose removes it.
 */
using System.Security.Cryptography;
using System.Text;

namespace VornFramework.Tests;

public sealed class UtilityHashingTests : IDisposable
{
    /// <summary>
    /// Sixteen ASCII characters are sixteen UTF-8 bytes, the shortest key AES accepts.
    /// </summary>
    private const string Password16 = "0123456789abcdef";

    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name keeps parallel runs from
    /// deleting each other's folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vorn-tests", Guid.NewGuid().ToString("N"));

    public UtilityHashingTests() => Directory.CreateDirectory(_folder);

    [Fact]
    public void MD5FileHashesInFullOrShortAndWrapsEveryFailure()
    {
        string path = Path.Combine(_folder, "data.bin");
        File.WriteAllBytes(path, [0x61, 0x62, 0x63]);

        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", VornFramework.Utility.MD5File(path, false));
        // The short form is the middle sixteen digits of the full hash, skipping eight at each
        // end.
        Assert.Equal("3cd24fb0d6963f7d", VornFramework.Utility.MD5File(path, true));
        // Assert.Throws demands the exact type, so an unwrapped FileNotFoundException would fail;
        // the original must be kept as the inner exception.
        Exception missing = Assert.Throws<Exception>(() => VornFramework.Utility.MD5File(Path.Combine(_folder, "none"), false));
        Assert.StartsWith(VornCryptoUtils.Md5FileFailMessage + "Could not find file", missing.Message);
        Assert.IsType<FileNotFoundException>(missing.InnerException);
    }

    [Fact]
    public void UTF8DecodingReplacesInvalidSequences()
    {
        // C3 A9 decodes to é, while FF can never occur in UTF-8 and becomes U+FFFD without
        // disturbing the x after it.
        Assert.Equal("h\u00e9\uFFFDx", VornFramework.Utility.EncodeUTF8String([0x68, 0xC3, 0xA9, 0xFF, 0x78]));
    }

    [Fact]
    public void Base64IsStandardAndInvalidTextIsAnError()
    {
        byte[] bytes = [0xFB, 0xFF, 0x00, 0x41];

        // These bytes produce both "+" and "/", which a URL variant of the alphabet would replace,
        // and need two padding signs.
        Assert.Equal("+/8AQQ==", VornFramework.Utility.EncodeBase64(bytes));
        Assert.Equal(bytes, VornFramework.Utility.DecodeBase64("+/8AQQ=="));
        Assert.Throws<FormatException>(() => VornFramework.Utility.DecodeBase64("not base64!"));
    }

    public static TheoryData<string, int> AesCases()
    {
        var cases = new TheoryData<string, int>();
        // Key sizes of 16, 24 and 32 bytes; the last password has only eight characters but two
        // bytes for each, so length must be counted in UTF-8 bytes.
        foreach (string password in new[] { Password16, "0123456789abcdef01234567", "0123456789abcdef0123456789abcdef", "\u00e9\u00e9\u00e9\u00e9\u00e9\u00e9\u00e9\u00e9" })
        {
            // Lengths sit on and around the 16-byte block boundary, where padding changes the
            // output size.
            foreach (int length in new[] { 0, 1, 15, 16, 17, 100 })
            {
                cases.Add(password, length);
            }
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(AesCases))]
    public void AESRoundTripsWithThePasswordAsKeyAndItsFirst16BytesAsVector(string password, int length)
    {
        byte[] plain = [.. Enumerable.Range(0, length).Select(i => (byte)(i * 7))];

        byte[] cipher = VornFramework.Utility.AesEncrypt(plain, password);

        // PKCS7 adds between 1 and 16 bytes: 15 bytes give 16, but 16 give 32, and empty input
        // still gives one block.
        Assert.Equal((length / 16 + 1) * 16, cipher.Length);
        byte[] key = Encoding.UTF8.GetBytes(password);
        using Aes reference = Aes.Create();
        reference.Key = key;
        // Equality holds because the vector comes from the key, so the same password and data give
        // the same ciphertext.
        Assert.Equal(reference.EncryptCbc(plain, key.AsSpan(0, 16), PaddingMode.PKCS7), cipher);
        Assert.Equal(plain, VornFramework.Utility.AesDecrypt(cipher, password));
    }

    /// <summary>
    /// Passwords of 5, 17 and 33 bytes; they must be refused, not cut or padded to a valid size.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("0123456789abcdefX")]
    [InlineData("0123456789abcdef0123456789abcdef0")]
    public void AESRefusesPasswordsThatAreNot1624Or32Bytes(string password)
    {
        ArgumentException error = Assert.Throws<ArgumentException>(() => VornFramework.Utility.AesEncrypt([1], password));

        Assert.Equal("password", error.ParamName);
        // Sixteen bytes is a valid ciphertext length, so only the password can cause the error.
        Assert.Throws<ArgumentException>(() => VornFramework.Utility.AesDecrypt(new byte[16], password));
    }

    [Fact]
    public void AESDecryptionOfAWrongLengthOrBadPaddingIsAnError()
    {
        byte[] cipher = VornFramework.Utility.AesEncrypt([1, 2, 3], Password16);

        // Fifteen bytes is not a whole number of blocks; the next line uses a valid but different
        // key, so the padding check fails.
        Assert.ThrowsAny<CryptographicException>(() => VornFramework.Utility.AesDecrypt(cipher[..15], Password16));
        Assert.ThrowsAny<CryptographicException>(() => VornFramework.Utility.AesDecrypt(cipher, "fedcba9876543210"));
    }

    /// <summary>
    /// Values below 16 print as one digit, so 10 becomes 0xa. Null with a range yields "[]" even
    /// though a length of 5 is asked for.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0, 10, 255 }, 0, 3, "[0x0,0xa,0xff]")]
    [InlineData(new byte[] { 31, 1, 16 }, 1, 2, "[0x1,0x10]")]
    [InlineData(new byte[] { 31 }, 1, 0, "[]")]
    [InlineData(new byte[0], 0, 0, "[]")]
    [InlineData(null, 0, 5, "[]")]
    public void BytesAsHexAreBracketed0xValuesWithoutLeadingZeros(byte[]? bytes, int start, int length, string expected)
    {
        Assert.Equal(expected, VornFramework.Utility.ByteArrayToHexString(bytes, start, length));
        // The overload without a range is comparable only when the case spans the whole array.
        if (bytes is not null && start == 0 && length == bytes.Length)
        {
            Assert.Equal(expected, VornFramework.Utility.ByteArrayToHexString(bytes));
        }
    }

    [Fact]
    public void HexOfAbsentBytesWithoutARangeIsAnError()
    {
        // Null is tolerated only by the overload with a range; a range running past the end, here
        // index 1 plus 2 of 2 bytes, is rejected.
        Assert.Throws<ArgumentNullException>(() => VornFramework.Utility.ByteArrayToHexString(null!));
        Assert.Throws<ArgumentOutOfRangeException>(() => VornFramework.Utility.ByteArrayToHexString([1, 2], 1, 2));
    }

    [Fact]
    public void GUIDsAre32LowerCaseHexDigitsAndNewEachTime()
    {
        string guid = VornFramework.Utility.GetGUID();

        Assert.Matches("^[0-9a-f]{32}$", guid);
        Assert.NotEqual(guid, VornFramework.Utility.GetGUID());
    }

    [Fact]
    public void TimeConversionsCountFrom1970AndIgnoreTheKind()
    {
        // One second, 900 ms and 5 ticks of 100 ns, which is 1900.0005 ms.
        var justOver = new DateTime(1970, 1, 1, 0, 0, 1, 900, DateTimeKind.Utc).AddTicks(5);
        // SpecifyKind relabels the same clock reading without converting it, so equal results show
        // that no time zone shift is applied.
        var local = DateTime.SpecifyKind(justOver, DateTimeKind.Local);

        Assert.Equal(DateTimeKind.Utc, VornFramework.Utility.Jan1St1970.Kind);
        Assert.Equal(1900.0005, VornFramework.Utility.ConvertUTCDateTimeToMillisecond(justOver), 10);
        Assert.Equal(1900.0005, VornFramework.Utility.ConvertUTCDateTimeToMillisecond(local), 10);
        Assert.Equal(1, VornFramework.Utility.ConvertUTCDateTimeToSecond(justOver));
        // The moment is 1.9 seconds before 1970; truncation towards zero gives -1, where rounding
        // down would give -2.
        Assert.Equal(-1, VornFramework.Utility.ConvertUTCDateTimeToSecond(new DateTime(1969, 12, 31, 23, 59, 58, 100, DateTimeKind.Utc)));
    }

    [Fact]
    public void TheCurrentTimeStampIsNowWithFractionsOfAMillisecond()
    {
        double before = (DateTime.UtcNow - VornFramework.Utility.Jan1St1970).TotalMilliseconds;
        double[] stamps = [.. Enumerable.Range(0, 5).Select(_ => VornFramework.Utility.GetNowTimestamp())];
        double after = (DateTime.UtcNow - VornFramework.Utility.Jan1St1970).TotalMilliseconds;

        // Readings before and after bracket the stamps, so the test needs no tolerance for its own
        // running time.
        Assert.All(stamps, s => Assert.InRange(s, before, after));
        // The clock ticks in tenths of microseconds; five readings all on whole milliseconds would be a truncated clock.
        Assert.Contains(stamps, s => s != Math.Floor(s));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
