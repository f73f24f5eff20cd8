/*
 * Checks how LocalNotification turns the JSON in StringData into the Data dictionary when the
 * property is set. The logger context captures the error that faulty text must leave behind, and
 * valid text must leave none.
 */
namespace VornFramework.Tests;

public sealed class LocalNotificationTests : IDisposable
{
    private readonly LoggerTestContext _context = new();

    public void Dispose() => _context.Dispose();

    [Theory]
    [InlineData("""{"reward":"gold","amount":5,"vip":true,"note":null}""", "reward=gold amount=5 vip=true note=null")]
    [InlineData("""{"items":[1, 2],"box":{"a":"b"}}""", """items=[1, 2] box={"a":"b"}""")]
    [InlineData("{}", "")]
    public void TheDataIsTheTopLevelMembersAsText(string json, string expected)
    {
        var notification = new LocalNotification { StringData = json };
        // Values become text whatever their type: 5 gives "5" and null gives "null". Nested arrays
        // and objects keep their source text, down to the space in "[1, 2]".
        Assert.Equal(expected, string.Join(" ", notification.Data.Select(p => $"{p.Key}={p.Value}")));
        Assert.Empty(LoggerTestContext.Output.Messages);
    }

    [Theory]
    [InlineData("""{"a":"1","b":""", "a=1")]
    [InlineData("[1,2]", "")]
    [InlineData("not json", "")]
    public void TextThatIsNotAnObjectIsLoggedAndKeepsWhatWasReadBeforeTheFault(string json, string expected)
    {
        var notification = new LocalNotification { StringData = json };
        // The first row breaks off after "b", yet "a" was complete and stays.
        Assert.Equal(expected, string.Join(" ", notification.Data.Select(p => $"{p.Key}={p.Value}")));
        Assert.Contains(LoggerTestContext.Output.Received, r => r.Level == VornLogLevel.ERROR && r.Message.Contains("LocalNotification data is not a JSON object", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSameTextTwiceIsReadOnce()
    {
        var notification = new LocalNotification { StringData = "{\"a\":\"1\"}" };
        // The edit serves as a marker: a second reading of the same text would put "1" back.
        notification.Data["a"] = "changed";
        notification.StringData = "{\"a\":\"1\"}";
        Assert.Equal("changed", notification.Data["a"]);
        notification.StringData = "";
        Assert.Empty(notification.Data);
    }
}
