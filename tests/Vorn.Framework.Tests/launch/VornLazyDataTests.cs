namespace VornFramework.Tests;

public sealed class VornLazyDataTests
{
    [Fact]
    public void A_registered_value_is_made_once_on_first_get()
    {
        var data = new VornLazyData();
        int runs = 0;

        data.AddLazy("k", () =>
        {
            runs++;
            return new List<int> { runs };
        });
        Assert.Equal(0, runs);
        List<int> first = data.Get<List<int>>("k")!;
        List<int> second = data.Get<List<int>>("k")!;

        Assert.Equal(1, runs);
        Assert.Same(first, second);
    }

    [Fact]
    public void The_first_registration_wins_and_a_key_with_a_value_takes_none()
    {
        var data = new VornLazyData();

        data.AddLazy("k", () => "first");
        data.AddLazy("k", () => "second");
        data.GetOrCreate("v", () => "stored");
        data.AddLazy("v", () => "ignored");

        Assert.Equal("first", data.Get<string>("k"));
        Assert.Equal("stored", data.Get<string>("v"));
    }

    [Fact]
    public void Without_value_or_registration_the_default_is_returned()
    {
        var data = new VornLazyData();

        Assert.Null(data.Get<string>("none"));
        Assert.Equal("fallback", data.Get("none", "fallback"));
        Assert.Equal(7, data.Get("none", 7));
    }

    [Fact]
    public void GetOrCreate_does_not_consult_the_registrations()
    {
        var data = new VornLazyData();
        data.AddLazy("k", () => "registered");

        Assert.Equal("created", data.GetOrCreate("k", () => "created"));
        Assert.Equal("created", data.GetOrCreate("k", () => "again"));
        Assert.Equal("created", data.Get<string>("k"));
        Assert.Equal("from factory", data.GetOrCreate("f", new FixedFactory("from factory")));
    }

    [Fact]
    public void Registrations_through_a_factory_are_made_on_get()
    {
        var data = new VornLazyData();

        data.AddLazy("k", new FixedFactory("made"));

        Assert.Equal("made", data.Get<string>("k"));
    }

    [Fact]
    public void A_value_of_another_type_is_a_cast_error()
    {
        var data = new VornLazyData();
        data.GetOrCreate("k", () => "text");

        Assert.Throws<InvalidCastException>(() => data.Get<List<int>>("k"));
    }

    [Fact]
    public void Threads_getting_a_registered_value_at_once_all_see_the_one_stored()
    {
        var data = new VornLazyData();
        data.AddLazy("k", () => new object());
        object?[] seen = new object?[64];

        // A thread that finds the registration taken but no value yet gets the default; every
        // value any thread got is the one that was stored.
        Parallel.For(0, seen.Length, i => seen[i] = data.Get<object>("k"));

        object stored = data.Get<object>("k")!;
        Assert.All(seen.Where(s => s is not null), s => Assert.Same(stored, s));
    }

    private sealed class FixedFactory(string value) : IVornFactory<string>
    {
        public string Create() => value;
    }
}
