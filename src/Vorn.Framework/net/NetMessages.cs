namespace VornFramework;

/// <summary>
/// Every text the packet builder and the AES class raise. Formats take their arguments in the order
/// their names give.
/// </summary>
internal static class NetMessages
{
    // Fixed by the wire protocol's owners: the stream client and the server log these texts.

    public const string InvalidProtocol = "invalid protocol";

    public const string IncompletePacket = "incomplete packet";

    /// <summary>{0} the length field, {1} the largest length a packet can carry.</summary>
    public const string InvalidPacketLengthFormat = "invalid packet length {0}, expected 0 to {1}";

    /// <summary>{0} the payload length, {1} the largest payload that can be framed.</summary>
    public const string PayloadTooLongFormat = "a payload of {0} bytes is too long to frame, at most {1} bytes are allowed";

    /// <summary>{0} the payload length, {1} the largest payload whose ciphertext fits the work buffer.</summary>
    public const string EncryptedPayloadTooLongFormat =
        "a payload of {0} bytes is too long to encrypt, at most {1} bytes are allowed";

    // AES.

    /// <summary>{0} the key text's length in characters.</summary>
    public const string NoTransformFormat =
        "no AES transform for a key text of {0} characters: a key text must be 16, 24 or 32 ASCII characters";

    /// <summary>{0} the room in bytes, {1} the ciphertext length.</summary>
    public const string CiphertextDoesNotFitFormat = "the ciphertext of {1} bytes does not fit the {0} bytes of room in the out buffer";

    /// <summary>{0} the bytes from out start to the end of the out buffer, {1} the room kept free after the plaintext.</summary>
    public const string PlaintextDoesNotFitFormat =
        "the plaintext does not fit the {0} bytes after out start in the out buffer, of which the last {1} must stay free";

    /// <summary>{0} the ciphertext length.</summary>
    public const string NotWholeBlocksFormat = "a ciphertext of {0} bytes is not a whole, non-zero number of 16-byte blocks";

    public const string DoesNotDecrypt = "the ciphertext does not decrypt with this key: its padding is wrong";

    /// <summary>{0} the input length, {1} the largest input allowed.</summary>
    public const string WholeBufferTooLongFormat = "an input of {0} bytes is too long, at most {1} bytes are allowed";
}

/// <summary>Every text the stream client logs or raises.</summary>
internal static class NetStreamMessages
{
    // Fixed by the wire protocol's owners: scripts and log readers match these texts.

    public const string InvalidClientType = "invalid ClientType";

    public const string ReceiveBufferFull = "receive buffer full";

    public const string ConnectErrorPrefix = "Connect error: ";

    public const string WriteErrorPrefix = "Write to socket error: ";

    public const string LuaActionErrorPrefix = "call to lua action error: ";

    public const string DropConnection = "Drop connection";

    public const string StatusChangePrefix = "notify socket status change: ";

    public const string SendBeforeConnect = "Send needs a connection that has succeeded at least once: there is no send queue yet";

    // The scripts' calls and the connection attempts they start, each logged with what it was given.

    /// <summary>Followed by the parameter's name, <see cref="SetParameterArrow"/> and its value.</summary>
    public const string SetParameterPrefix = "SetParameter ";

    public const string SetParameterArrow = " -> ";

    /// <summary>Followed by the transport type's name, <see cref="ConnectToSeparator"/> and the end point.</summary>
    public const string ConnectToPrefix = "Connect to ... ";

    public const string ConnectToSeparator = " : ";

    public const string Reconnect = "Reconnect";

    public const string Disconnect = "Disconnect";

    /// <summary>Followed by the name of the transport made for a connection attempt.</summary>
    public const string UsingPrefix = "Using ";

    public const string WebSocketClientName = "VornWebSocketClient";

    public const string SocketClientName = "VornSocketClient";

    // Log lines put together from parts.

    /// <summary>Between a failed script action's message and its stack trace.</summary>
    public const string LuaActionStackTraceBreak = "\n ";

    /// <summary>Between a send failure's message and its stack trace.</summary>
    public const string WriteErrorStackTraceBreak = "\n";

    /// <summary>A script's log line, tagged with the process and, while there is one, the connection.</summary>
    public static string Tagged(int processId, int connectionId, string text) =>
        string.Concat("[P", processId.ToString(), "][C", connectionId > 0 ? connectionId.ToString() : "", "]", text);
}
