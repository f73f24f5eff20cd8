namespace VornFramework;

/// <summary>The game-server connection as scripts drive it.</summary>
public interface IVornNetStreamClient
{
    void Connect(int clientType, string endPoint);

    void Disconnect();

    void Reconnect();

    void Send(byte[] data, bool isRaw);
}
