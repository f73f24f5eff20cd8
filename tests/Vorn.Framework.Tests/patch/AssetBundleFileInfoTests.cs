/*
 * Pins the format of one manifest line, "name|hash|size", and the names derived from it. An entry
 * is built from a line or from its parts, cuts a 16-character sign out of the hash and puts that
 * sign into the file name. The malformed cases matter as much as the valid ones, because the name
 * and sign become part of a file name. The last two theories cover the static helpers that add a
 * sign to a name and take it off again.
 */
namespace VornFramework.Tests;

public class AssetBundleFileInfoTests
{
    /// <summary>
    /// The sign is the 16 characters after the first 8 of the hash: 0a1b2c3d, then
    /// 0f1e2d3c4b5a6978, then 00112233. The third case shows that 24 characters are enough, that
    /// upper case is kept, and that the size may reach the largest ulong. The variant is what
    /// follows the dot, and a fourth field is ignored.
    /// </summary>
    [Theory]
    [InlineData("ui_login|0a1b2c3d0f1e2d3c4b5a697800112233|48213",
        "ui_login", "0f1e2d3c4b5a6978", "", 48213UL, "ui_login-0f1e2d3c4b5a6978", "ui_login-0f1e2d3c4b5a6978")]
    [InlineData("variants_ui_login.english|0a1b2c3d0f1e2d3c4b5a697800112233|5|ignored",
        "variants_ui_login.english", "0f1e2d3c4b5a6978", "english", 5UL,
        "variants_ui_login-0f1e2d3c4b5a6978.english", "variants_ui_login-0f1e2d3c4b5a6978")]
    [InlineData("lua_game|00000000FFFFFFFFFFFFFFFF|18446744073709551615",
        "lua_game", "FFFFFFFFFFFFFFFF", "", ulong.MaxValue, "lua_game-FFFFFFFFFFFFFFFF", "lua_game-FFFFFFFFFFFFFFFF")]
    public void ReadsAManifestLine(string line, string fileName, string sign, string variant, ulong size,
        string signedFileName, string signedFileNameWithoutVariant)
    {
        var entry = new AssetBundleFileInfo(line);

        Assert.Equal(fileName, entry.fileName);
        Assert.Equal(sign, entry.sign);
        Assert.Equal(variant, entry.variant);
        Assert.Equal(size, entry.size);
        Assert.Equal(signedFileName, entry.signedFileName);
        Assert.Equal(signedFileNameWithoutVariant, entry.signedFileNameWithoutVariant);
    }

    /// <summary>
    /// The second hash has only 24 characters and must come back at that length, not padded to 32.
    /// </summary>
    [Theory]
    [InlineData("ui_login|0a1b2c3d0f1e2d3c4b5a697800112233|48213")]
    [InlineData("variants_ui_login.english|0a1b2c3d0f1e2d3c4b5a6978|0")]
    public void TheWrittenLineReadsBackToAnEqualEntry(string line)
    {
        var entry = new AssetBundleFileInfo(line);

        Assert.Equal(line, entry.ToString());
        var again = new AssetBundleFileInfo(entry.ToString());
        Assert.Equal((entry.fileName, entry.hash128, entry.size, entry.signedFileName),
            (again.fileName, again.hash128, again.size, again.signedFileName));
    }

    // A config sign given as the hash is widened, so that its cut sign is the config sign itself.
    [Theory]
    [InlineData("AssetBundleFiles.txt", "c0c0c0c0c0c0c0c0", "00000000c0c0c0c0c0c0c0c000000000", "AssetBundleFiles-c0c0c0c0c0c0c0c0.txt")]
    [InlineData("ui_login", "0a1b2c3d0f1e2d3c4b5a697800112233", "0a1b2c3d0f1e2d3c4b5a697800112233", "ui_login-0f1e2d3c4b5a6978")]
    [InlineData("ui_login", "0a1b2c3d0f1e2d3c4b5a6978", "0a1b2c3d0f1e2d3c4b5a6978", "ui_login-0f1e2d3c4b5a6978")]
    public void PartsConstructorWidensOnlyASixteenCharacterHash(string fileName, string hash, string hash128, string signedFileName)
    {
        // Eight zeros go on each side of a 16-character hash, giving 32, so the usual cut after 8
        // characters returns the value given. Hashes of 32 or 24 characters pass unchanged.
        var entry = new AssetBundleFileInfo(fileName, hash, 1024);

        Assert.Equal(hash128, entry.hash128);
        Assert.Equal(signedFileName, entry.signedFileName);
        Assert.Equal(1024UL, entry.size);
    }

    /// <summary>
    /// The values sit at the edges of each rule: 18446744073709551616 is one more than a ulong
    /// holds, and the short hash has 23 characters. In the "evil" case the 16 characters cut as the
    /// sign would be "x/../../../evil0", a path, so the digit check is what keeps folders out of
    /// the signed name.
    /// </summary>
    [Theory]
    [InlineData("ui_login|0a1b2c3d0f1e2d3c4b5a697800112233", "fewer than three fields")]
    [InlineData("ui_login", "fewer than three fields")]
    [InlineData("ui_login|0a1b2c3d0f1e2d3c4b5a697800112233|-5", "not a decimal unsigned 64-bit number")]
    [InlineData("ui_login|0a1b2c3d0f1e2d3c4b5a697800112233| 5", "not a decimal unsigned 64-bit number")]
    [InlineData("ui_login|0a1b2c3d0f1e2d3c4b5a697800112233|0x10", "not a decimal unsigned 64-bit number")]
    [InlineData("ui_login|0a1b2c3d0f1e2d3c4b5a697800112233|18446744073709551616", "not a decimal unsigned 64-bit number")]
    [InlineData("ui_login|0a1b2c3d0f1e2d3c4b5a697|5", "shorter than 24 characters")]
    [InlineData("ui_login|0a1b2c3d0f1e2d3c4b5a69zz00112233|5", "is not 16 hexadecimal digits")]
    [InlineData("ui_login|0a1b2c3dx/../../../evil00112233|5", "is not 16 hexadecimal digits")]
    [InlineData("ui_login|0a1b2c3d 0f1e2d3c4b5a69700112233|5", "is not 16 hexadecimal digits")]
    [InlineData("../ui_login|0a1b2c3d0f1e2d3c4b5a697800112233|5", "not a plain file name")]
    [InlineData("ui/login|0a1b2c3d0f1e2d3c4b5a697800112233|5", "not a plain file name")]
    [InlineData("ui\\login|0a1b2c3d0f1e2d3c4b5a697800112233|5", "not a plain file name")]
    [InlineData("|0a1b2c3d0f1e2d3c4b5a697800112233|5", "not a plain file name")]
    [InlineData("ui-login|0a1b2c3d0f1e2d3c4b5a697800112233|5", "holds \"-\"")]
    public void MalformedLinesAreFormatErrors(string line, string reason)
    {
        // ThrowsAny also accepts types derived from FormatException, so the reason in the message
        // is what tells the cases apart.
        FormatException e = Assert.ThrowsAny<FormatException>(() => new AssetBundleFileInfo(line));

        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// The first hash has exactly 16 characters, so it is widened and then fails on its digits. The
    /// empty one isn't widened and fails on its length.
    /// </summary>
    [Theory]
    [InlineData("AssetBundleFiles.txt", "x/../../../evil1", "is not 16 hexadecimal digits")]
    [InlineData("AssetBundleFiles.txt", "", "shorter than 24 characters")]
    [InlineData("../AssetBundleFiles.txt", "c0c0c0c0c0c0c0c0", "not a plain file name")]
    public void MalformedPartsAreFormatErrors(string fileName, string hash, string reason)
    {
        FormatException e = Assert.ThrowsAny<FormatException>(() => new AssetBundleFileInfo(fileName, hash, 1));

        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void ARefusedInitializeChangesNothing()
    {
        var entry = new AssetBundleFileInfo("ui_login|0a1b2c3d0f1e2d3c4b5a697800112233|48213");

        // The name and size are acceptable here, so the refusal comes from the 16-character hash:
        // Initialize, unlike the parts constructor, doesn't widen it. All values must be checked
        // before any is stored, or the entry would be left half changed.
        Assert.ThrowsAny<FormatException>(() => entry.Initialize("ui_logout", "0a1b2c3d0f1e2d3c", 7));

        Assert.Equal("ui_login|0a1b2c3d0f1e2d3c4b5a697800112233|48213", entry.ToString());
        Assert.Equal("ui_login-0f1e2d3c4b5a6978", entry.signedFileName);
    }

    /// <summary>
    /// The sign goes before the last dot only, so "a.b.c" becomes "a.b-s.c". Folders are dropped at
    /// either kind of slash, and the sign is used as given, without the checks an entry makes.
    /// </summary>
    [Theory]
    [InlineData("ui_login", "s", "ui_login-s")]
    [InlineData("variants_ui_login.english", "s", "variants_ui_login-s.english")]
    [InlineData("AssetBundleFiles.txt", "s", "AssetBundleFiles-s.txt")]
    [InlineData("a.b.c", "s", "a.b-s.c")]
    [InlineData("folder/ui_login", "s", "ui_login-s")]
    [InlineData("folder\\sub/AssetBundleFiles.txt", "s", "AssetBundleFiles-s.txt")]
    public void SignedNameCarriesTheSignBeforeTheExtension(string fileName, string sign, string signed)
    {
        Assert.Equal(signed, AssetBundleFileInfo.GetSignedFileName(fileName, sign));
    }

    /// <summary>
    /// The cut is at the first dash, so "a-b-c.txt" becomes "a.txt" and not "a-b.txt". That is why
    /// an entry refuses a name holding "-": it could not be recovered from its signed form.
    /// </summary>
    [Theory]
    [InlineData("foo", "foo")]
    [InlineData("foo-s", "foo")]
    [InlineData("variants_ui_login-s.english", "variants_ui_login.english")]
    [InlineData("AssetBundleRemoteFiles-s.txt", "AssetBundleRemoteFiles.txt")]
    [InlineData("a-b-c.txt", "a.txt")]
    [InlineData("folder/ui_login-s", "ui_login")]
    public void UnsignedNameDropsEverythingFromTheFirstDashOfTheStem(string signed, string unsigned)
    {
        Assert.Equal(unsigned, AssetBundleFileInfo.GetUnsignedFileName(signed));
    }
}
