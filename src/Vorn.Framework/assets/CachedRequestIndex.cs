namespace VornFramework;

/// <summary>
/// The unloaded requests in eviction order, so that an eviction pass finds the oldest one without
/// walking every cached entry. Only requests out of the load queue are candidates: a queued
/// request has taken no bundle reference yet, so evicting it would give back someone else's.
/// </summary>
internal sealed class CachedRequestIndex
{
    private readonly SortedSet<AssetRequest> _candidates = new(EvictionOrder.Instance);
    private long _nextSequence;

    /// <summary>Every unloaded request of the table, queued or not.</summary>
    public int UnloadedCount { get; private set; }

    /// <summary>The candidate with the smallest unload time, the earliest to become one winning ties; null when there is none.</summary>
    public AssetRequest? Oldest => _candidates.Count == 0 ? null : _candidates.Min;

    /// <summary>The candidates, oldest first.</summary>
    public IEnumerable<AssetRequest> Candidates => _candidates;

    public void OnUnloaded(AssetRequest request)
    {
        UnloadedCount++;
        if (!request.IsQueued)
        {
            Add(request);
        }
    }

    public void OnReloaded(AssetRequest request)
    {
        UnloadedCount--;
        _candidates.Remove(request);
    }

    /// <summary>The request has left the load queue; cached already, it may be evicted from now on.</summary>
    public void OnDequeued(AssetRequest request)
    {
        if (request.IsUnloaded())
        {
            Add(request);
        }
    }

    public void Forget(AssetRequest request)
    {
        if (request.IsUnloaded())
        {
            UnloadedCount--;
        }
        _candidates.Remove(request);
    }

    public void Clear()
    {
        _candidates.Clear();
        UnloadedCount = 0;
    }

    private void Add(AssetRequest request)
    {
        request.CandidateSequence = _nextSequence++;
        _candidates.Add(request);
    }

    private sealed class EvictionOrder : IComparer<AssetRequest>
    {
        public static readonly EvictionOrder Instance = new();

        public int Compare(AssetRequest? x, AssetRequest? y)
        {
            int byTime = x!.unloadTime.CompareTo(y!.unloadTime);
            return byTime != 0 ? byTime : x.CandidateSequence.CompareTo(y.CandidateSequence);
        }
    }
}
