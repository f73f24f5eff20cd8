/*
 * Checks that the build info splits its line at "|" into three fields and writes the same line
 * back.
 */
namespace VornFramework.Tests;

public class AssetBundleBuildInfoTests
{
    [Theory]
    [InlineData("20240501-1|a0a0a0a0a0a0a0a0|b0b0b0b0b0b0b0b0", "20240501-1", "a0a0a0a0a0a0a0a0", "b0b0b0b0b0b0b0b0")]
    [InlineData("t|a|b|more|fields", "t", "a", "b")]
    [InlineData("t|a|b\n", "t", "a", "b\n")]
    [InlineData("||", "", "", "")]
    [InlineData("t|a", "", "", "")]
    [InlineData("", "", "", "")]
    public void ReadsTheLineWithoutTrimmingIt(string text, string timestamp, string configSign, string remoteConfigSign)
    {
        // Fields past the third are dropped, and with fewer than three all stay empty: "t|a"
        // doesn't even keep "t". A trailing line feed stays in the last field, so a caller reading
        // a file gets "b\n".
        var info = new AssetBundleBuildInfo(text);

        Assert.Equal((timestamp, configSign, remoteConfigSign), (info.timestamp, info.configSign, info.remoteConfigSign));
    }

    [Fact]
    public void TheWrittenLineReadsBackWithoutALineTerminator()
    {
        var info = new AssetBundleBuildInfo("20240501-1", "a0a0a0a0a0a0a0a0", "b0b0b0b0b0b0b0b0");

        string text = info.ToString();
        var again = new AssetBundleBuildInfo(text);

        Assert.Equal("20240501-1|a0a0a0a0a0a0a0a0|b0b0b0b0b0b0b0b0", text);
        Assert.Equal(info.remoteConfigSign, again.remoteConfigSign);
    }
}
