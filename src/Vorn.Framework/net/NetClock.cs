namespace VornFramework;

/// <summary>
/// The clock of the time-outs that end a connect attempt: the TCP connect, the WebSocket handshake
/// and the name lookup. Tests put a clock they move by hand here instead of waiting seconds.
/// </summary>
internal static class NetClock
{
    public static TimeProvider Time { get; set; } = TimeProvider.System;

    internal static void ResetState() => Time = TimeProvider.System;
}
