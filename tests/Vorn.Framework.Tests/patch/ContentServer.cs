using System.Collections.Concurrent;
using System.Net;

namespace VornFramework.Tests;

/// <summary>How the server answers for one file.</summary>
public enum Fault
{
    None,
    NotFound,
    ServerError,
    // Headers and the first bytes, then nothing until the server stops.
    Stall,
    // The full length announced, half the body sent, then the connection dropped.
    Truncated,
    // A body of the right length whose bytes differ.
    WrongHash,
    // The file followed by more bytes, all of them announced.
    Longer,
    // Nothing at all until the test releases the gate or the server stops.
    Hold,
}

/// <summary>
/// A content server on 127.0.0.1 that serves the files of content versions under
/// "/AssetBundles/Android/", counts requests per file and answers a file with a fault when told.
/// </summary>
internal sealed class ContentServer : IDisposable
{
    private const string Folder = "/AssetBundles/Android/";

    private readonly ConcurrentDictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly LoopbackHttpServer _server;
    private readonly TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public ContentServer()
    {
        _server = new LoopbackHttpServer(HandleAsync);
    }

    /// <summary>The root URL scripts give to <c>InitializeParams</c>.</summary>
    public string Root => _server.BaseUrl;

    /// <summary>Requests received per signed file name.</summary>
    public ConcurrentDictionary<string, int> Requests { get; } = new(StringComparer.Ordinal);

    /// <summary>Faults by signed file name; a file without one is served as it is.</summary>
    public ConcurrentDictionary<string, Fault> Faults { get; } = new(StringComparer.Ordinal);

    public ContentServer Publish(ContentVersion version)
    {
        foreach ((string name, byte[] bytes) in version.Files)
        {
            _files[name] = bytes;
        }
        return this;
    }

    /// <summary>Serves <paramref name="bytes"/> under a name of the test's choosing.</summary>
    public void PublishFile(string name, byte[] bytes) => _files[name] = bytes;

    /// <summary>The files that were asked for, sorted.</summary>
    public string[] Requested => [.. Requests.Keys.Order(StringComparer.Ordinal)];

    /// <summary>Lets every held answer go on.</summary>
    public void Release() => _gate.TrySetResult();

    public void Dispose() => _server.Dispose();

    private async Task HandleAsync(HttpListenerContext context, CancellationToken token)
    {
        string path = context.Request.Url!.AbsolutePath;
        string name = path.StartsWith(Folder, StringComparison.Ordinal) ? path[Folder.Length..] : "";
        Requests.AddOrUpdate(name, 1, (_, n) => n + 1);
        HttpListenerResponse response = context.Response;
        if (!_files.TryGetValue(name, out byte[]? body) || Faults.GetValueOrDefault(name) == Fault.NotFound)
        {
            response.StatusCode = 404;
            return;
        }
        switch (Faults.GetValueOrDefault(name))
        {
            case Fault.ServerError:
                response.StatusCode = 500;
                return;
            case Fault.Hold:
                await _gate.Task.WaitAsync(token);
                break;
            case Fault.Stall:
                response.ContentLength64 = body.Length;
                await response.OutputStream.WriteAsync(body.AsMemory(0, body.Length / 4), token);
                await response.OutputStream.FlushAsync(token);
                await Task.Delay(Timeout.Infinite, token);
                return;
            case Fault.Truncated:
                response.ContentLength64 = body.Length;
                await response.OutputStream.WriteAsync(body.AsMemory(0, body.Length / 2), token);
                await response.OutputStream.FlushAsync(token);
                throw new IOException("the connection is dropped halfway on purpose");
            case Fault.WrongHash:
                body = [.. body];
                body[body.Length / 2] ^= 0x5a;
                break;
            case Fault.Longer:
                body = [.. body, .. body];
                break;
        }
        response.ContentLength64 = body.Length;
        await response.OutputStream.WriteAsync(body, token);
    }
}
