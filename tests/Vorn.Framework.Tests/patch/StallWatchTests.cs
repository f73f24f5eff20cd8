namespace VornFramework.Tests;

public sealed class StallWatchTests
{
    // Looks at the received byte count, each at a time; the first look counts as a move, whatever
    // it sees, and any change of the count (a restarted body too) moves it again.
    [Theory]
    [InlineData(new long[] { 0 }, new double[] { 5 }, 0)]
    [InlineData(new long[] { 0, 0, 0 }, new double[] { 1, 2, 4.5 }, 3.5)]
    [InlineData(new long[] { 0, 10, 10 }, new double[] { 1, 3, 4 }, 1)]
    [InlineData(new long[] { 7, 7, 3 }, new double[] { 1, 2, 6 }, 0)]
    public void TheSilenceCountsFromTheLastLookWhoseCountMoved(long[] bytes, double[] times, double silence)
    {
        var watch = new StallWatch<double>(0);
        foreach ((long received, double now) in bytes.Zip(times))
        {
            watch.Moved(received, now);
        }

        Assert.Equal(silence, watch.Silence(times[^1]));
    }
}
