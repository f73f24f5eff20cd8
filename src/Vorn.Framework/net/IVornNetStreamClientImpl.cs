namespace VornFramework;

/// <summary>
/// A transport of the game-server connection: moves raw bytes, knows nothing of packets. The stream
/// client makes one for every connection attempt and drops it on every disconnect.
/// </summary>
public interface IVornNetStreamClientImpl
{
    /// <summary>The connection id given by the stream client.</summary>
    int ID { get; set; }

    /// <summary>Writes the transport's recommended parameter values into <paramref name="parameters"/>.</summary>
    void PrepareDefaults(Dictionary<string, object> parameters);

    /// <summary>Keeps a reference to the parameter map, applied at connect time.</summary>
    void SetParameters(Dictionary<string, object> parameters);

    /// <summary>The listener to call back; none silences the transport, even for work already in flight.</summary>
    void SetListener(IVornNetStreamClientImplListener? listener);

    void SetPacketBuilder(IVornNetStreamPacketBuilder builder);

    /// <summary>Starts connecting and returns at once; the outcome comes as a success or error callback.</summary>
    void Connect(string endPoint);

    void Disconnect();

    /// <summary>Called every frame on the main thread while the transport is current.</summary>
    void OnUpdateTick();

    /// <summary>Completes when the bytes are handed to the connection; a failed write fails the task.</summary>
    Task Send(byte[] buffer, int offset, int count);
}
