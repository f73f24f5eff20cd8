/*
 * Checks a static cache that holds one instance per type. GetInstance returns the cached instance
 * or creates it by default construction, a function or a factory, and DestroySingleton removes it
 * and hands it back. The cache outlives a single test, so tests that need a fresh start destroy
 * their type first. Creation has to happen once even when threads ask together, and a failed one
 * must leave nothing behind.
 */
namespace VornFramework.Tests;

public sealed class VornSingletonTests
{
    [Fact]
    public void TheFirstRequestCreatesTheInstanceAndLaterOnesReturnIt()
    {
        // Other tests here use Plain as well and may have left an instance; the result, possibly
        // null, does not matter.
        VornSingleton.DestroySingleton<Plain>();
        Assert.False(VornSingleton.HasInstance<Plain>());

        Plain first = VornSingleton.GetInstance<Plain>();

        Assert.True(VornSingleton.HasInstance<Plain>());
        Assert.Same(first, VornSingleton.GetInstance<Plain>());
        // A later request with a creation function of its own still gets the cached instance.
        Assert.Same(first, VornSingleton.GetInstance<Plain>(_ => new Plain()));
        Assert.Same(first, VornSingleton.GetInstance<Plain>(new VornConstructorFactory<Plain>()));
    }

    [Fact]
    public void DestroyingReturnsTheInstanceAndTheNextRequestCreatesANewOne()
    {
        // Works with or without an instance from an earlier test, since either way one is cached
        // afterwards.
        Plain before = VornSingleton.GetInstance<Plain>();

        Assert.Same(before, VornSingleton.DestroySingleton<Plain>());
        Assert.Null(VornSingleton.DestroySingleton<Plain>());
        Assert.False(VornSingleton.HasInstance<Plain>());
        Assert.NotSame(before, VornSingleton.GetInstance<Plain>());
    }

    [Fact]
    public void FactoryAndFunctionFormsCreateWithWhatTheyAreGiven()
    {
        // With an instance already cached, the factory and the function below would never be
        // called.
        VornSingleton.DestroySingleton<Named>();
        VornSingleton.DestroySingleton<Plain>();
        Type? seen = null;

        Named named = VornSingleton.GetInstance(new VornConstructorFactory<Named>().WithArgs("from factory"));
        Plain plain = VornSingleton.GetInstance<Plain>(type =>
        {
            // Records the argument to show that the creation function is told which type was
            // requested.
            seen = type;
            return new Plain();
        });

        Assert.Equal("from factory", named.Name);
        Assert.Equal(typeof(Plain), seen);
        Assert.Same(plain, VornSingleton.GetInstance<Plain>());
    }

    [Fact]
    public void TwoThreadsAskingAtOnceGetOneInstanceFromOneCreation()
    {
        VornSingleton.DestroySingleton<Racer>();
        int creations = 0;
        // Releases both threads together, so that neither has finished its request before the
        // other begins.
        using var bothAsking = new Barrier(2);
        // Both threads pass this same function, so the counter catches a second creation whichever
        // of them comes first.
        Racer Create(Type _)
        {
            Interlocked.Increment(ref creations);
            // Give the other caller time to ask while this creation is under way.
            Thread.Sleep(100);
            return new Racer();
        }
        Racer? a = null, b = null;
        var first = new Thread(() =>
        {
            bothAsking.SignalAndWait();
            a = VornSingleton.GetInstance<Racer>(Create);
        });
        var second = new Thread(() =>
        {
            bothAsking.SignalAndWait();
            b = VornSingleton.GetInstance<Racer>(Create);
        });

        first.Start();
        second.Start();
        // Joining both threads makes their writes to a, b and the counter visible before the
        // checks read them.
        first.Join();
        second.Join();

        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.Same(a, VornSingleton.GetInstance<Racer>());
        Assert.Equal(1, creations);
    }

    [Fact]
    public void ACreationThatThrowsIsNotRememberedAndTheNextRequestCreatesWithItsOwnFunction()
    {
        VornSingleton.DestroySingleton<Fragile>();

        // The exception of the creation function reaches the caller with its own type, not wrapped
        // in another.
        Assert.Throws<InvalidOperationException>(() =>
            VornSingleton.GetInstance<Fragile>(_ => throw new InvalidOperationException("not ready")));
        Assert.False(VornSingleton.HasInstance<Fragile>());
        Fragile made = VornSingleton.GetInstance<Fragile>(_ => new Fragile("second try"));

        Assert.Equal("second try", made.Made);
        // The third function is not run: after the successful second try the instance is cached as
        // usual.
        Assert.Same(made, VornSingleton.GetInstance<Fragile>(_ => new Fragile("third try")));
    }

    [Fact]
    public void AFactoryThatMakesNothingIsAnErrorAndIsNotRemembered()
    {
        VornSingleton.DestroySingleton<Plain>();

        // A constructor factory without a type returns null from Create. GetInstance turns that
        // into an exception, so callers never receive a null instance.
        Assert.Throws<InvalidOperationException>(() => VornSingleton.GetInstance(new VornConstructorFactory<Plain>(null)));

        Assert.False(VornSingleton.HasInstance<Plain>());
    }

    public sealed class Plain;

    /// <summary>
    /// A type of its own for the threaded test, so that its cache entry is touched by no other test
    /// here.
    /// </summary>
    public sealed class Racer;

    public sealed class Named(string name)
    {
        public string Name { get; } = name;
    }

    public sealed class Fragile(string made)
    {
        public string Made { get; } = made;
    }
}
