using System.Collections.Concurrent;

namespace VornFramework;

/// <summary>
/// A keyed store of values created on first use, safe from any thread. <see cref="AddLazy{T}(string, Func{T})"/>
/// registers how to make a value; <see cref="Get{T}(string, T)"/> makes it when first asked for.
/// </summary>
public sealed class VornLazyData
{
    private ConcurrentDictionary<string, object?> DataCache { get; } = new(StringComparer.Ordinal);

    private ConcurrentDictionary<string, Func<object?>> FactoryCache { get; } = new(StringComparer.Ordinal);

    /// <summary>Registers <paramref name="factory"/> for the key unless the key has a value or a registration.</summary>
    public void AddLazy<T>(string key, IVornFactory<T> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        AddLazy(key, factory.Create);
    }

    /// <summary>Registers <paramref name="create"/> for the key unless the key has a value or a registration.</summary>
    public void AddLazy<T>(string key, Func<T> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        if (DataCache.ContainsKey(key))
        {
            return;
        }
        FactoryCache.TryAdd(key, () => create());
    }

    public T? Get<T>(string key) => Get<T?>(key, default);

    /// <summary>
    /// The value of the key; else the result of its registered creation, which is taken out of
    /// the registry and run (a value stored by another thread meanwhile wins); else <paramref name="defaultValue"/>.
    /// </summary>
    public T Get<T>(string key, T defaultValue)
    {
        if (DataCache.TryGetValue(key, out object? value))
        {
            return (T)value!;
        }
        if (FactoryCache.TryRemove(key, out Func<object?>? create))
        {
            return (T)DataCache.GetOrAdd(key, create())!;
        }
        return defaultValue;
    }

    /// <summary>The value of the key, or a new one made by <paramref name="factory"/>; registrations are not consulted.</summary>
    public T? GetOrCreate<T>(string key, IVornFactory<T> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        return (T?)DataCache.GetOrAdd(key, _ => factory.Create());
    }

    /// <summary>The value of the key, or a new one made by <paramref name="create"/>; registrations are not consulted.</summary>
    public T GetOrCreate<T>(string key, Func<T> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        return (T)DataCache.GetOrAdd(key, _ => create())!;
    }
}
