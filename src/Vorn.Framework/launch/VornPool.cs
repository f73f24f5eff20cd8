namespace VornFramework;

/// <summary>
/// A thread-safe bounded pool. Idle objects are handed out oldest first; at most
/// <see cref="MaxLength"/> idle objects are kept, and objects handed out are not tracked.
/// The retrieve hook and the factory run outside the pool's lock, the recycle hook inside it.
/// </summary>
public sealed class VornPool<T> : IVornPool<T>
    where T : class
{
    public const string InvalidInitLengthMessage = "Invalid init length";
    public const string InvalidMaxLengthMessage = "Invalid max length";

    private readonly Queue<T> _pool = new();

    public VornPool(IVornFactory<T> factory, int initLength, int maxLength)
    {
        ArgumentNullException.ThrowIfNull(factory);
        if (initLength < 0)
        {
            throw new Exception(InvalidInitLengthMessage);
        }
        if (maxLength <= 0 || maxLength < initLength)
        {
            throw new Exception(InvalidMaxLengthMessage);
        }
        Factory = factory;
        InitLength = initLength;
        MaxLength = maxLength;
        for (int i = 0; i < initLength; i++)
        {
            T? created = factory.Create();
            if (created is not null)
            {
                _pool.Enqueue(created);
            }
        }
    }

    /// <summary>Number of objects created up front.</summary>
    public int InitLength { get; set; }

    /// <summary>Most idle objects kept.</summary>
    public int MaxLength { get; set; }

    public IVornFactory<T> Factory { get; set; }

    /// <summary>Run on an object being returned, under the pool's lock; false drops the object.</summary>
    public Func<T, bool>? OnRecycleProcessor { get; set; }

    /// <summary>Run on an object being handed out; false rejects it.</summary>
    public Func<T, bool>? OnRetriveProcessor { get; set; }

    public IVornPool<T> SetOnRecycleProcessor(Func<T, bool>? processor)
    {
        OnRecycleProcessor = processor;
        return this;
    }

    public IVornPool<T> SetOnRetriveProcessor(Func<T, bool>? processor)
    {
        OnRetriveProcessor = processor;
        return this;
    }

    public T? Retrive()
    {
        T? taken = null;
        // The unlocked look only saves taking the lock on an empty pool; the locked one decides.
        if (_pool.Count > 0)
        {
            lock (_pool)
            {
                _pool.TryDequeue(out taken);
            }
        }
        Func<T, bool>? onRetrive = OnRetriveProcessor;
        if (taken is not null && (onRetrive is null || onRetrive(taken)))
        {
            return taken;
        }
        T? created = Factory.Create();
        if (created is null || onRetrive is null)
        {
            return created;
        }
        return onRetrive(created) ? created : null;
    }

    public void Recycle(T? obj)
    {
        if (obj is null)
        {
            return;
        }
        lock (_pool)
        {
            Func<T, bool>? onRecycle = OnRecycleProcessor;
            if (_pool.Count < MaxLength && (onRecycle is null || onRecycle(obj)))
            {
                _pool.Enqueue(obj);
            }
        }
    }
}
