/*
 * Pins the MD5 helpers to known digests for text and for files, in the full form of 32 characters
 * and the short one of 16. File tests write into a folder unique to the test instance, which
 * Dispose deletes.
 */
namespace VornFramework.Tests;

public sealed class VornCryptoUtilsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vorn-tests", Guid.NewGuid().ToString("N"));

    public VornCryptoUtilsTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// The short form is the full text without its first and last eight characters.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98fe098c8825a99e7ecf8427e", "8fe098c8825a99e7")]
    [InlineData("abc", "900150983ca9a4e97268674928e17f72", "3ca9a4e972686749")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d37645509e873e17542a419d6", "37645509e873e175")]
    public void TextHashesAreLowerCaseHexAndTheShortFormIsTheMiddle(string text, string md5, string md5Short)
    {
        Assert.Equal(md5, VornCryptoUtils.MD5EncodeString32(text));
        Assert.Equal(md5Short, VornCryptoUtils.MD5EncodeString16(text));
    }

    /// <summary>
    /// Text is turned into ASCII before hashing, so different non-ASCII texts of equal length can
    /// share a hash.
    /// </summary>
    [Theory]
    [InlineData("caf\u00e9", "caf?")]
    [InlineData("\u65e5\u672c", "??")]
    public void CharactersOutsideASCIIHashAsQuestionMarks(string text, string asAscii)
    {
        Assert.Equal(VornCryptoUtils.MD5EncodeString32(asAscii), VornCryptoUtils.MD5EncodeString32(text));
    }

    [Fact]
    public void FileHashesHashTheBytesAndAMissingFileGivesAnEmptyText()
    {
        string path = Path.Combine(_folder, "data.bin");
        File.WriteAllText(path, "abc");
        string missing = Path.Combine(_folder, "missing.bin");

        Assert.Equal("900150983ca9a4e97268674928e17f72", VornCryptoUtils.MD5File32(path));
        Assert.Equal("3ca9a4e972686749", VornCryptoUtils.MD5File16(path));
        Assert.Equal("", VornCryptoUtils.MD5File32(missing));
        // The short form cuts its piece from the full hash, and the empty result for a missing
        // file has nothing to cut.
        Assert.Throws<ArgumentOutOfRangeException>(() => VornCryptoUtils.MD5File16(missing));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
