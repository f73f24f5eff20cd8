namespace VornFramework;

/// <summary>What a transport calls back, from any of its threads.</summary>
public interface IVornNetStreamClientImplListener
{
    void LogFormat(params object?[] values);

    void OnConnectSuccess(IVornNetStreamClientImpl client);

    void OnConnectError(IVornNetStreamClientImpl client, string? reason);

    /// <summary>
    /// Takes <paramref name="length"/> bytes from <paramref name="start"/>; calls for one transport come
    /// one at a time. A packet that cannot be parsed raises its error to the transport.
    /// </summary>
    void OnReceive(IVornNetStreamClientImpl client, byte[] buffer, int start, int length);
}
