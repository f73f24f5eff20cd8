namespace VornDemoServer.Game;

/// <summary>What a client sent cannot be a packet or message of the demo protocol; its connection is closed.</summary>
internal sealed class BadPacketException(string message) : Exception(message);
