namespace VornFramework;

/// <summary>A plain count of held places, read to decide whether another may start.</summary>
internal sealed class SlotCount : ISlotCount
{
    public int Taken { get; private set; }

    public TransferSlot Take() => TransferSlot.Take(this);

    /// <summary>Forgets every place at once, for a component that lets go of all its work.</summary>
    public void Clear() => Taken = 0;

    void ISlotCount.Raise() => Taken++;

    void ISlotCount.Lower() => Taken--;
}
