/*
 * Checks a keyed store whose values are made on demand. AddLazy registers a way to make a value,
 * Get runs it on the first request and keeps the result, and GetOrCreate makes and stores a value
 * from its own argument. A stored value takes precedence over a registration, and among
 * registrations for one key the first counts.
 */
namespace VornFramework.Tests;

public sealed class VornLazyDataTests
{
    [Fact]
    public void ARegisteredValueIsMadeOnceOnFirstGet()
    {
        var data = new VornLazyData();
        int runs = 0;

        data.AddLazy("k", () =>
        {
            runs++;
            return new List<int> { runs };
        });
        // Registering alone must not run the function; the count becomes 1 with the first Get and
        // stays there.
        Assert.Equal(0, runs);
        List<int> first = data.Get<List<int>>("k")!;
        List<int> second = data.Get<List<int>>("k")!;

        Assert.Equal(1, runs);
        Assert.Same(first, second);
    }

    [Fact]
    public void TheFirstRegistrationWinsAndAKeyWithAValueTakesNone()
    {
        var data = new VornLazyData();

        data.AddLazy("k", () => "first");
        data.AddLazy("k", () => "second");
        // GetOrCreate stores at once, so by the next line "v" already has a value and the
        // registration is ignored.
        data.GetOrCreate("v", () => "stored");
        data.AddLazy("v", () => "ignored");

        Assert.Equal("first", data.Get<string>("k"));
        Assert.Equal("stored", data.Get<string>("v"));
    }

    [Fact]
    public void WithoutValueOrRegistrationTheDefaultIsReturned()
    {
        var data = new VornLazyData();

        Assert.Null(data.Get<string>("none"));
        Assert.Equal("fallback", data.Get("none", "fallback"));
        // The type is inferred as int from the fallback, so this covers a value type, where a
        // missing key could not be told by null.
        Assert.Equal(7, data.Get("none", 7));
    }

    [Fact]
    public void GetOrCreateDoesNotConsultTheRegistrations()
    {
        var data = new VornLazyData();
        data.AddLazy("k", () => "registered");

        // The key has a registration but no value yet, so the function passed in supplies it. From
        // then on both GetOrCreate and Get return "created", and "registered" is never made.
        Assert.Equal("created", data.GetOrCreate("k", () => "created"));
        Assert.Equal("created", data.GetOrCreate("k", () => "again"));
        Assert.Equal("created", data.Get<string>("k"));
        Assert.Equal("from factory", data.GetOrCreate("f", new FixedFactory("from factory")));
    }

    [Fact]
    public void RegistrationsThroughAFactoryAreMadeOnGet()
    {
        var data = new VornLazyData();

        data.AddLazy("k", new FixedFactory("made"));

        Assert.Equal("made", data.Get<string>("k"));
    }

    [Fact]
    public void AValueOfAnotherTypeIsACastError()
    {
        var data = new VornLazyData();
        // The store accepts values of any type; the mismatch shows only when Get casts the string
        // to a list.
        data.GetOrCreate("k", () => "text");

        Assert.Throws<InvalidCastException>(() => data.Get<List<int>>("k"));
    }

    [Fact]
    public void ThreadsGettingARegisteredValueAtOnceAllSeeTheOneStored()
    {
        var data = new VornLazyData();
        data.AddLazy("k", () => new object());
        object?[] seen = new object?[64];

        // A thread that finds the registration taken but no value yet gets the default; every
        // value any thread got is the one that was stored.
        Parallel.For(0, seen.Length, i => seen[i] = data.Get<object>("k"));

        // Parallel.For returns after all its iterations are done, so the value is stored by now
        // and this Get cannot fall into the gap described above.
        object stored = data.Get<object>("k")!;
        Assert.All(seen.Where(s => s is not null), s => Assert.Same(stored, s));
    }

    private sealed class FixedFactory(string value) : IVornFactory<string>
    {
        public string Create() => value;
    }
}
