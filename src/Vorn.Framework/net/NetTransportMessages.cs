namespace VornFramework;

/// <summary>Every text the transports and the end-point helpers report or raise.</summary>
internal static class NetTransportMessages
{
    // Fixed by the wire protocol's owners: scripts and log readers match these texts.

    public const string CanNotConvertSuffix = " can not convert to ip address";

    /// <summary>{0} the end point.</summary>
    public const string ConnectTimeoutFormat = "connect {0} timeout";

    public const string SocketDisconnect = "[VornSocketClient] Disconnect";

    public const string WebSocketEstablished = "Connection established";

    /// <summary>{0} the close code, {1} the reason.</summary>
    public const string WebSocketClosedFormat = "Connection closed, code {0} {1}";

    // Ours.

    /// <summary>{0} the port text, {1} the whole end point.</summary>
    public const string InvalidPortFormat = "the port \"{0}\" of the end point \"{1}\" is not a decimal port number";

    /// <summary>{0} the host name.</summary>
    public const string LookupFailedFormat = "the host name \"{0}\" did not resolve";
}
