namespace VornFramework;

/// <summary>The state of the game-server connection; scripts see the same numbers.</summary>
public enum NetStreamStatus
{
    /// <summary>No connection wanted: the initial state, and the state after a disconnect.</summary>
    Idle = 0,

    /// <summary>A transport was created and asked to connect.</summary>
    Connecting = 1,

    /// <summary>The transport reported success; the send loop runs.</summary>
    Connected = 2,

    /// <summary>Connecting failed, or the connection failed afterwards.</summary>
    ConnectError = 3,
}
