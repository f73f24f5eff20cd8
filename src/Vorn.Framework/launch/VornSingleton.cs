using System.Collections.Concurrent;

namespace VornFramework;

/// <summary>
/// A process-wide registry of single instances keyed by type, safe from any thread. Each instance
/// is created once, on first request: callers that ask at the same time wait for that one creation
/// and all receive its instance. A creation that throws leaves nothing behind, so the next request
/// tries again (with its own creation function) instead of failing for ever.
/// </summary>
public static class VornSingleton
{
    private static readonly ConcurrentDictionary<Type, Lazy<object>> s_instanceCache = new();

    internal static void ResetState() => s_instanceCache.Clear();

    /// <summary>The instance of <typeparamref name="T"/>, made with its parameterless constructor on first request.</summary>
    public static T GetInstance<T>()
        where T : class, new() =>
        TryGetCreated(out T? instance) ? instance : GetOrCreate(typeof(T), static () => new T());

    /// <summary>The instance of <typeparamref name="T"/>, made with <paramref name="factory"/> on first request.</summary>
    public static T GetInstance<T>(IVornFactory<T> factory)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(factory);
        return TryGetCreated(out T? instance) ? instance : GetOrCreate(typeof(T), factory.Create);
    }

    /// <summary>The instance of <typeparamref name="T"/>, made by applying <paramref name="create"/> to T's type on first request.</summary>
    public static T GetInstance<T>(Func<Type, T> create)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        return TryGetCreated(out T? instance) ? instance : GetOrCreate(typeof(T), () => create(typeof(T)));
    }

    public static bool HasInstance<T>()
        where T : class =>
        s_instanceCache.TryGetValue(typeof(T), out Lazy<object>? lazy) && lazy.IsValueCreated;

    /// <summary>Forgets the instance of <typeparamref name="T"/> and returns it (null if none); it is not disposed.</summary>
    public static T? DestroySingleton<T>()
        where T : class =>
        s_instanceCache.TryRemove(typeof(T), out Lazy<object>? lazy) && lazy.IsValueCreated ? (T)lazy.Value : null;

    private static bool TryGetCreated<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? instance)
        where T : class
    {
        if (s_instanceCache.TryGetValue(typeof(T), out Lazy<object>? lazy) && lazy.IsValueCreated)
        {
            instance = (T)lazy.Value;
            return true;
        }
        instance = null;
        return false;
    }

    private static T GetOrCreate<T>(Type type, Func<T?> create)
        where T : class
    {
        // The Lazy makes racing callers share one creation; GetOrAdd alone could run two
        // creations and hand each caller its own object before one of them is stored.
        Lazy<object> lazy = s_instanceCache.GetOrAdd(type, _ => new Lazy<object>(
            () => create() ?? throw new InvalidOperationException($"the creation of the {type.FullName} singleton returned null"),
            LazyThreadSafetyMode.ExecutionAndPublication));
        try
        {
            return (T)lazy.Value;
        }
        catch
        {
            // A Lazy keeps its failure; drop exactly this one so a later request creates afresh.
            s_instanceCache.TryRemove(new KeyValuePair<Type, Lazy<object>>(type, lazy));
            throw;
        }
    }
}
