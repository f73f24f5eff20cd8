namespace VornFramework;

/// <summary>A bounded pool of reusable objects with hooks run when an object is handed out or returned.</summary>
public interface IVornPool<T>
    where T : class
{
    /// <summary>Sets the hook run on an object being returned (false drops it); returns the pool.</summary>
    IVornPool<T> SetOnRecycleProcessor(Func<T, bool>? processor);

    /// <summary>Sets the hook run on an object being handed out (false rejects it); returns the pool.</summary>
    IVornPool<T> SetOnRetriveProcessor(Func<T, bool>? processor);

    /// <summary>The longest idle object, else a new one; null when the hook rejects a new object.</summary>
    T? Retrive();

    /// <summary>Returns an object to the pool; null is ignored.</summary>
    void Recycle(T? obj);
}
