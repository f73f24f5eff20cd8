using VornEngine.Logging;
using VornEngine.Routines;
using VornEngine.Values;
using VornEngine.Web;

namespace VornEngine.Content;

/// <summary>
/// A bundle loading from a path or URL, optionally through the <see cref="BundleCache"/>.
/// <see cref="Bundle"/> is set when it loaded; otherwise <see cref="Error"/> says why. A bundle is
/// registered only when it loaded whole: a failed load leaves nothing behind.
/// </summary>
public sealed class BundleLoadOperation : PendingOperation, IDisposable
{
    private readonly string? _cacheName;
    private readonly Hash128 _version;
    private Engine? _engine;
    private WebRequest? _request;
    private bool _disposed;

    internal BundleLoadOperation(string url, string? cacheName, Hash128 version)
    {
        Url = url;
        _cacheName = cacheName;
        _version = version;
    }

    public string Url { get; }

    public AssetBundle? Bundle { get; private set; }

    public string? Error { get; private set; }

    /// <summary>True when the bundle came from the cache without a transfer.</summary>
    public bool FromCache { get; private set; }

    private bool UsesCache => _cacheName is not null && _version.IsValid;

    public override float Progress => IsDone ? 1f : _request?.Progress * 0.9f ?? 0f;

    internal BundleLoadOperation Start()
    {
        _engine = Engine.Current;
        string? cached = UsesCache ? BundleCache.GetCachedPath(_cacheName!, _version) : null;
        if (cached is not null)
        {
            FromCache = true;
            Open(() => File.ReadAllBytes(cached), cached, verify: true, store: false);
            return this;
        }
        Transfer();
        return this;
    }

    private void Transfer()
    {
        _request = WebRequest.Get(Url).Send();
        _request.Completed += _ => OnTransferred();
    }

    private void OnTransferred()
    {
        WebRequest request = _request!;
        if (_disposed)
        {
            request.Dispose();
            return;
        }
        if (!request.IsSuccess)
        {
            Fail(request.Error ?? "the transfer failed");
            request.Dispose();
            return;
        }
        byte[] bytes = request.Bytes ?? [];
        request.Dispose();
        Open(() => bytes, Url, verify: UsesCache, store: UsesCache);
    }

    /// <summary>
    /// Checks (and, for the cache, verifies and keeps) the bytes off the main thread, then registers
    /// on it. A cached copy is verified like a transfer: a disk can change a file after it was
    /// kept, and a copy that is not its version is dropped and fetched again from its source.
    /// </summary>
    /// <param name="source">What the bytes are: the cached file, or the URL they were fetched from.</param>
    private void Open(Func<byte[]> read, string source, bool verify, bool store)
    {
        Engine engine = _engine!;
        bool fromCache = FromCache;
        Task.Run(() =>
        {
            PreparedBundle? prepared = null;
            string? error = null;
            try
            {
                byte[] bytes = read();
                if (verify)
                {
                    Hash128 actual = Hash128.ComputeMD5(bytes);
                    if (actual != _version)
                    {
                        throw new BundleFormatException(AssetMessages.BundleHashMismatch(source, actual, _version));
                    }
                }
                prepared = AssetBundle.Prepare(bytes, source);
                if (store)
                {
                    BundleCache.Store(_cacheName!, _version, bytes);
                }
            }
            catch (Exception e)
            {
                // Whatever the read threw, the load completes: a routine is waiting on it.
                prepared?.Dispose();
                prepared = null;
                error = e.Message;
                if (fromCache)
                {
                    DropCachedCopy(source, error);
                }
            }
            engine.Post(() => Finish(engine, prepared, error, fromCache));
        });
    }

    private void Finish(Engine engine, PreparedBundle? prepared, string? error, bool fromCache)
    {
        if (_disposed || !ReferenceEquals(Engine.CurrentOrNull, engine))
        {
            prepared?.Dispose();
            return;
        }
        if (prepared is null)
        {
            if (fromCache)
            {
                FromCache = false;
                Transfer();
                return;
            }
            Fail(error!);
            return;
        }
        try
        {
            Bundle = AssetBundle.Register(prepared);
            Complete();
        }
        catch (Exception e)
        {
            prepared.Dispose();
            Fail(e.Message);
        }
    }

    /// <summary>Removes a cached copy that failed its checks, so that this load and every later one take the source again.</summary>
    private static void DropCachedCopy(string path, string reason)
    {
        EngineLog.Warning(AssetMessages.CachedBundleDropped(path, reason));
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The fresh copy replaces it atomically when it is kept; until then the check refuses it again.
            EngineLog.Warning(AssetMessages.CachedBundleNotRemoved(path, e.Message));
        }
    }

    private void Fail(string error)
    {
        Error = error;
        Complete();
    }

    /// <summary>Abandons a load still running; a bundle that already loaded stays loaded (its owner unloads it).</summary>
    public void Dispose()
    {
        _disposed = true;
        if (_request is { IsDone: false })
        {
            _request.Dispose();
        }
    }
}
