using System.Numerics;

namespace VornFramework;

/// <summary>
/// Tells a transfer that has stopped from one that is only slow, by its received byte count looked
/// at once per frame: it keeps the count of the last look and when the count last moved. Bytes
/// rather than the progress fraction, since a server that announces no length reports a fraction
/// of 0 throughout while its bytes still flow. How long a silence may last is each user's own rule,
/// on its own clock; <typeparamref name="TTime"/> is that clock's type, so that the silence is
/// computed in the precision its rule compares in.
/// </summary>
internal sealed class StallWatch<TTime> where TTime : struct, INumber<TTime>
{
    // No look yet: whatever the first look sees counts as a move.
    private long _lastBytes = -1;

    public StallWatch(TTime start) => LastMove = start;

    /// <summary>When the count last moved; the start until the first look.</summary>
    public TTime LastMove { get; set; }

    /// <summary>
    /// Looks at the count: true when it differs from the last look's, and <paramref name="now"/> is
    /// then kept as the last move.
    /// </summary>
    public bool Moved(long received, TTime now)
    {
        if (received == _lastBytes)
        {
            return false;
        }
        _lastBytes = received;
        LastMove = now;
        return true;
    }

    /// <summary>How long the count has stood still as of <paramref name="now"/>.</summary>
    public TTime Silence(TTime now) => now - LastMove;
}
