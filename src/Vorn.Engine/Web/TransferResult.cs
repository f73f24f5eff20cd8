using System.Collections.ObjectModel;
using VornEngine.Values;

namespace VornEngine.Web;

/// <summary>
/// What one transfer found out, filled in by the worker as it goes. The worker hands it to the
/// main thread only after its last write, through the engine's post queue, which orders the writes
/// before the main thread's reads.
/// </summary>
internal sealed class TransferResult
{
    public static readonly IReadOnlyDictionary<string, string> NoHeaders = ReadOnlyDictionary<string, string>.Empty;

    /// <summary>The HTTP status code; 0 while no response has arrived and for local files.</summary>
    public long StatusCode { get; set; }

    public IReadOnlyDictionary<string, string> Headers { get; set; } = NoHeaders;

    /// <summary>The first failure; null while the transfer is going well.</summary>
    public string? Error { get; set; }

    /// <summary>True once the whole body is in the sink, also for a response whose status is a failure.</summary>
    public bool BodyComplete { get; set; }

    /// <summary>The body's MD5 when it was hashed and the transfer succeeded; zero otherwise.</summary>
    public Hash128 BodyMD5 { get; set; }
}
