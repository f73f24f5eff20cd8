namespace VornEngine.Routines;

/// <summary>
/// The main thread's synchronisation context: work posted to it (an <c>await</c> continuation,
/// for example) runs on the main thread as <see cref="Engine.Post"/> runs it.
/// </summary>
public sealed class EngineSynchronizationContext : SynchronizationContext
{
    private readonly Engine _engine;

    internal EngineSynchronizationContext(Engine engine)
    {
        _engine = engine;
    }

    public override void Post(SendOrPostCallback d, object? state) => _engine.Post(() => d(state));

    /// <summary>Runs inline on the main thread; elsewhere waits until the main thread has run it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (_engine.IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        _engine.Post(() =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                error = e;
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        if (error is not null)
        {
            throw new AggregateException(error);
        }
    }

    public override SynchronizationContext CreateCopy() => this;
}
