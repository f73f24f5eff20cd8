/*
 * Sends a line through the static VornLoggerInterface method of each level and checks that First
 * receives it once, at that level and under the single tag L, with no prefix tag in front.
 */
namespace VornFramework.Tests;

public sealed class VornLoggerInterfaceTests
{
    [Theory]
    [InlineData(VornLogLevel.DEBUG, "[Debug][L] x")]
    [InlineData(VornLogLevel.INFO, "[Info][L] x")]
    [InlineData(VornLogLevel.WARN, "[Warning][L] x")]
    [InlineData(VornLogLevel.EVENT, "[Event][L] x")]
    [InlineData(VornLogLevel.ERROR, "[Error][L] x")]
    public void ScriptLinesCarryTheSingleTagL(VornLogLevel level, string expected)
    {
        using var context = new LoggerTestContext();

        switch (level)
        {
            case VornLogLevel.DEBUG: VornLoggerInterface.Debug("x"); break;
            case VornLogLevel.INFO: VornLoggerInterface.Info("x"); break;
            case VornLogLevel.WARN: VornLoggerInterface.Warn("x"); break;
            case VornLogLevel.EVENT: VornLoggerInterface.Event("x"); break;
            // ERROR falls to the default arm, so a level added to the test data without its own
            // case would be sent as an error.
            default: VornLoggerInterface.Error("x"); break;
        }

        (VornLogLevel Level, string Message) received = Assert.Single(LoggerTestContext.Output.Received);
        Assert.Equal(level, received.Level);
        Assert.Equal(expected, LoggerTestContext.WithoutStamp(received.Message));
    }
}
