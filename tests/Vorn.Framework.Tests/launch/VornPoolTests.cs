namespace VornFramework.Tests;

public sealed class VornPoolTests
{
    [Fact]
    public void An_empty_pool_creates_on_demand_and_hands_a_recycled_object_back()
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
    public void Objects_made_up_front_are_handed_out_oldest_first_then_new_ones()
    {
        var factory = new CountingFactory();
        var pool = new VornPool<Item>(factory, 3, 5);

        Assert.Equal(3, factory.Created);
        Assert.Equal([0, 1, 2, 3], Enumerable.Range(0, 4).Select(_ => pool.Retrive()!.Number));
    }

    [Fact]
    public void At_most_maxLength_idle_objects_are_kept()
    {
        var pool = new VornPool<Item>(new CountingFactory(), 0, 2);
        Item a = new(10), b = new(11), c = new(12);

        pool.Recycle(a);
        pool.Recycle(b);
        pool.Recycle(c);

        Assert.Same(a, pool.Retrive());
        Assert.Same(b, pool.Retrive());
        Assert.Equal(0, pool.Retrive()!.Number);
    }

    [Fact]
    public void A_recycle_hook_that_says_no_keeps_the_object_out()
    {
        var pool = new VornPool<Item>(new CountingFactory(), 0, 10);
        Assert.Same(pool, pool.SetOnRecycleProcessor(item => item.Number % 2 == 0));

        pool.Recycle(new Item(21));
        pool.Recycle(new Item(22));
        pool.Recycle(null);

        Assert.Equal([22, 0], new[] { pool.Retrive()!.Number, pool.Retrive()!.Number });
    }

    [Fact]
    public void A_retrieve_hook_drops_rejected_idle_objects_and_can_reject_new_ones()
    {
        var factory = new CountingFactory();
        var pool = new VornPool<Item>(factory, 0, 10);
        var stale = new Item(-1);
        pool.Recycle(stale);
        bool acceptNew = true;
        Assert.Same(pool, pool.SetOnRetriveProcessor(item => item.Number >= 0 && acceptNew));

        Item created = pool.Retrive()!;
        acceptNew = false;
        Item? rejected = pool.Retrive();
        pool.SetOnRetriveProcessor(null);

        Assert.Equal(0, created.Number);
        Assert.Null(rejected);
        // The rejected idle object was dropped, not put back.
        Assert.Equal(2, pool.Retrive()!.Number);
    }

    [Theory]
    [InlineData(-1, 5, VornPool<Item>.InvalidInitLengthMessage)]
    [InlineData(-1, 0, VornPool<Item>.InvalidInitLengthMessage)]
    [InlineData(5, 3, VornPool<Item>.InvalidMaxLengthMessage)]
    [InlineData(0, 0, VornPool<Item>.InvalidMaxLengthMessage)]
    [InlineData(0, -2, VornPool<Item>.InvalidMaxLengthMessage)]
    public void Bad_lengths_are_refused(int initLength, int maxLength, string message)
    {
        var factory = new CountingFactory();

        Exception error = Assert.Throws<Exception>(() => new VornPool<Item>(factory, initLength, maxLength));

        Assert.Equal(message, error.Message);
        Assert.Equal(0, factory.Created);
    }

    [Fact]
    public void Threads_sharing_a_pool_never_get_one_object_at_the_same_time_and_it_stays_bounded()
    {
        var pool = new VornPool<Item>(new CountingFactory(), 4, 8);
        int overlaps = 0;

        Parallel.For(0, 20_000, new ParallelOptions { MaxDegreeOfParallelism = 8 }, _ =>
        {
            Item item = pool.Retrive()!;
            if (Interlocked.Increment(ref item.Holders) != 1)
            {
                Interlocked.Increment(ref overlaps);
            }
            Interlocked.Decrement(ref item.Holders);
            pool.Recycle(item);
        });

        Assert.Equal(0, overlaps);
        // Idle objects come out before new ones: count them by switching to a new factory.
        var fresh = new CountingFactory();
        pool.Factory = fresh;
        List<Item> drawn = [.. Enumerable.Range(0, 9).Select(_ => pool.Retrive()!)];
        int idle = drawn.Count - fresh.Created;
        Assert.InRange(idle, 1, 8);
        Assert.Equal(idle, drawn.Take(idle).Distinct().Count());
    }

    public sealed class Item(int number)
    {
        public int Holders;

        public int Number { get; } = number;
    }

    private sealed class CountingFactory : IVornFactory<Item>
    {
        private int _created;

        public int Created => _created;

        public Item Create() => new(Interlocked.Increment(ref _created) - 1);
    }
}
