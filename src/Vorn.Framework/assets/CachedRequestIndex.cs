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

    // The set's minimum, kept at hand: the eviction pass reads it once a second, while the set
    // changes only when requests are released, taken again or evicted.
    private AssetRequest? _oldest;

    /// <summary>Every unloaded request of the table, queued or not.</summary>
    public int UnloadedCount { get; private set; }

    /// <summary>The candidate with the smallest unload time, the earliest to become one winning ties; null when there is none.</summary>
    public AssetRequest? Oldest => _oldest;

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
        Remove(request);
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
        Remove(request);
    }

    public void Clear()
    {
        _candidates.Clear();
        _oldest = null;
        UnloadedCount = 0;
    }

    private void Add(AssetRequest request)
    {
        request.CandidateSequence = _nextSequence++;
        _candidates.Add(request);
        if (_oldest is null || EvictionOrder.Instance.Compare(request, _oldest) < 0)
        {
            _oldest = request;
        }
    }

    private void Remove(AssetRequest request)
    {
        if (_candidates.Remove(request) && ReferenceEquals(request, _oldest))
        {
            _oldest = _candidates.Count == 0 ? null : _candidates.Min;
        }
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
