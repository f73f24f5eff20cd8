namespace VornFramework;

/// <summary>A count of places held in work that is bounded or watched: transfers, checks, a batch's files.</summary>
internal interface ISlotCount
{
    void Raise();

    void Lower();
}

/// <summary>
/// A place held in a count of work in flight. Taking it raises the count; disposing it lowers the
/// count once, whichever way its holder leaves: a routine stopped midway gives back what it held,
/// and one that gave a place back early cannot give it back a second time at its end.
/// </summary>
internal sealed class TransferSlot : IDisposable
{
    private ISlotCount? _count;

    private TransferSlot(ISlotCount count) => _count = count;

    public static TransferSlot Take(ISlotCount count)
    {
        count.Raise();
        return new TransferSlot(count);
    }

    public void Dispose()
    {
        ISlotCount? count = _count;
        _count = null;
        count?.Lower();
    }
}
