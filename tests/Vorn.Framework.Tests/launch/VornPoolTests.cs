/*
 * Checks a bounded pool that hands out idle objects oldest first and asks its factory for a new
 * one when none is left. Recycle puts an object back unless the pool is full or a hook refuses it,
 * and a second hook can reject objects on their way out. CountingFactory numbers its items from 0,
 * so an item's number tells whether it is new and how many were made before it.
 */
namespace VornFramework.Tests;

public sealed class VornPoolTests
{
    [Fact]
    public void AnEmptyPoolCreatesOnDemandAndHandsARecycledObjectBack()
    {
        var factory = new CountingFactory();
        var pool = new VornPool<Item>(factory, 0, 100);

        Item first = pool.Retrive()!;
        pool.Recycle(first);

        Assert.Equal(1, factory.Created);
        Assert.Same(first, pool.Retrive());
        Assert.Equal(1, factory.Created);
    }

    [Fact]
    public void ObjectsMadeUpFrontAreHandedOutOldestFirstThenNewOnes()
    {
        var factory = new CountingFactory();
        var pool = new VornPool<Item>(factory, 3, 5);

        Assert.Equal(3, factory.Created);
        // Numbers 0 to 2 were made by the constructor; the fourth request finds the pool empty and
        // gets the new number 3.
        Assert.Equal([0, 1, 2, 3], Enumerable.Range(0, 4).Select(_ => pool.Retrive()!.Number));
    }

    [Fact]
    public void AtMostMaxLengthIdleObjectsAreKept()
    {
        var pool = new VornPool<Item>(new CountingFactory(), 0, 2);
        // Numbers from 10 up cannot be mistaken for those of the factory, which begins at 0.
        Item a = new(10), b = new(11), c = new(12);

        pool.Recycle(a);
        pool.Recycle(b);
        pool.Recycle(c);

        Assert.Same(a, pool.Retrive());
        Assert.Same(b, pool.Retrive());
        // The third item did not fit into a pool of two and was dropped, so the factory makes its
        // first item here.
        Assert.Equal(0, pool.Retrive()!.Number);
    }

    [Fact]
    public void ARecycleHookThatSaysNoKeepsTheObjectOut()
    {
        var pool = new VornPool<Item>(new CountingFactory(), 0, 10);
        Assert.Same(pool, pool.SetOnRecycleProcessor(item => item.Number % 2 == 0));

        pool.Recycle(new Item(21));
        pool.Recycle(new Item(22));
        // Null is ignored without reaching the hook, which would fail on reading Number.
        pool.Recycle(null);

        Assert.Equal([22, 0], new[] { pool.Retrive()!.Number, pool.Retrive()!.Number });
    }

    [Fact]
    public void ARetrieveHookDropsRejectedIdleObjectsAndCanRejectNewOnes()
    {
        var factory = new CountingFactory();
        var pool = new VornPool<Item>(factory, 0, 10);
        var stale = new Item(-1);
        pool.Recycle(stale);
        bool acceptNew = true;
        // The hook reads acceptNew through the closure, so the test can change its answer later
        // without setting it again.
        Assert.Same(pool, pool.SetOnRetriveProcessor(item => item.Number >= 0 && acceptNew));

        Item created = pool.Retrive()!;
        acceptNew = false;
        // The factory makes number 1, the hook refuses it and the caller gets null. That item is
        // dropped too, which is why the next one is 2.
        Item? rejected = pool.Retrive();
        pool.SetOnRetriveProcessor(null);

        Assert.Equal(0, created.Number);
        Assert.Null(rejected);
        // The rejected idle object was dropped, not put back.
        Assert.Equal(2, pool.Retrive()!.Number);
    }

    /// <summary>
    /// The row with -1 and 0 breaks both rules and expects the initial length message, so that
    /// check comes first. The maximum must be at least 1 and not below the initial length.
    /// </summary>
    [Theory]
    [InlineData(-1, 5, VornPool<Item>.InvalidInitLengthMessage)]
    [InlineData(-1, 0, VornPool<Item>.InvalidInitLengthMessage)]
    [InlineData(5, 3, VornPool<Item>.InvalidMaxLengthMessage)]
    [InlineData(0, 0, VornPool<Item>.InvalidMaxLengthMessage)]
    [InlineData(0, -2, VornPool<Item>.InvalidMaxLengthMessage)]
    public void BadLengthsAreRefused(int initLength, int maxLength, string message)
    {
        var factory = new CountingFactory();

        Exception error = Assert.Throws<Exception>(() => new VornPool<Item>(factory, initLength, maxLength));

        Assert.Equal(message, error.Message);
        // The lengths are checked before the factory is used, so a refused pool has made nothing.
        Assert.Equal(0, factory.Created);
    }

    [Fact]
    public void ThreadsSharingAPoolNeverGetOneObjectAtTheSameTimeAndItStaysBounded()
    {
        var pool = new VornPool<Item>(new CountingFactory(), 4, 8);
        int overlaps = 0;

        Parallel.For(0, 20_000, new ParallelOptions { MaxDegreeOfParallelism = 8 }, _ =>
        {
            Item item = pool.Retrive()!;
            // Increment returns the new count, so anything but 1 means that another thread holds
            // the same item at this moment.
            if (Interlocked.Increment(ref item.Holders) != 1)
            {
                Interlocked.Increment(ref overlaps);
            }
            // Has to come before Recycle: afterwards another thread may already have the item, and
            // its count would wrongly show an overlap.
            Interlocked.Decrement(ref item.Holders);
            pool.Recycle(item);
        });

        Assert.Equal(0, overlaps);
        // Idle objects come out before new ones: count them by switching to a new factory.
        var fresh = new CountingFactory();
        pool.Factory = fresh;
        List<Item> drawn = [.. Enumerable.Range(0, 9).Select(_ => pool.Retrive()!)];
        // Nine draws are one more than the limit of 8. With 6 idle items the fresh factory makes
        // 3, and 9 - 3 = 6; a pool grown past its limit would give 9 and fall outside the range.
        int idle = drawn.Count - fresh.Created;
        Assert.InRange(idle, 1, 8);
        Assert.Equal(idle, drawn.Take(idle).Distinct().Count());
    }

    public sealed class Item(int number)
    {
        /// <summary>
        /// A field and not a property, because Interlocked needs a reference to it.
        /// </summary>
        public int Holders;

        public int Number { get; } = number;
    }

    private sealed class CountingFactory : IVornFactory<Item>
    {
        private int _created;

        public int Created => _created;

        /// <summary>
        /// Pools call this from several threads at once, so the number comes from the atomic
        /// result; reading the field again could give two items the same one.
        /// </summary>
        public Item Create() => new(Interlocked.Increment(ref _created) - 1);
    }
}
