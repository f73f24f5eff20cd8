/*
 * Keeps four producer threads alive across all iterations, so thread start-up stays out of the
 * timings. A barrier shared with the main thread releases each round of queueing, a countdown
 * tells the main thread when all producers have finished, and one engine step then drains the
 * queue. The mode and stop flags are written before the main thread joins the barrier, so
 * producers read the values meant for that round.
 */
using BenchmarkDotNet.Attributes;
using VornEngine.SceneGraph;
using VornFramework;

namespace VornBenchmarks;

/// <summary>
/// Four threads queue actions for the main thread, which then runs one frame to drain them.
/// The goal: no allocation per action beyond the delegate itself (the cached-delegate case
/// allocates nothing; the closure case allocates only its closures).
/// </summary>
[MemoryDiagnoser]
public class ThreadLoomBenchmarks
{
    private const int Producers = 4;
    private const int ActionsPerProducer = 1024;

    private readonly Action[] _cached = new Action[ActionsPerProducer];
    private Thread[] _producers = [];
    private Barrier _start = null!;
    private CountdownEvent _done = null!;
    private volatile bool _stopping;
    private volatile bool _closures;
    private BenchEngine _bench = null!;
    private long _sum;

    [GlobalSetup]
    public void Setup()
    {
        _bench = new BenchEngine();
        new GameObject("loom").AddComponent<ThreadLoom>();
        for (int i = 0; i < _cached.Length; i++)
        {
            _cached[i] = () => Interlocked.Increment(ref _sum);
        }
        // The extra participant is the main thread, whose arrival releases the producers.
        _start = new Barrier(Producers + 1);
        _done = new CountdownEvent(Producers);
        _producers = Enumerable.Range(0, Producers).Select(_ => new Thread(Produce) { IsBackground = true }).ToArray();
        foreach (Thread producer in _producers)
        {
            producer.Start();
        }
        // Let the loom's lists grow to their working size before measuring.
        QueueAndDrain(closures: false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The flag must be set before the barrier opens: the producers waiting there wake, see it
        // and return instead of queueing another round.
        _stopping = true;
        _start.SignalAndWait();
        _bench.Dispose();
    }

    /// <summary>
    /// One call queues 4 × 1,024 = 4,096 actions, and the results are divided by that to give
    /// figures per action.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Producers * ActionsPerProducer)]
    public void CachedDelegates() => QueueAndDrain(closures: false);

    [Benchmark(OperationsPerInvoke = Producers * ActionsPerProducer)]
    public void NewClosures() => QueueAndDrain(closures: true);

    private void QueueAndDrain(bool closures)
    {
        _closures = closures;
        // Reset comes before the barrier, because a producer signalling a countdown already at
        // zero would throw.
        _done.Reset();
        _start.SignalAndWait();
        _done.Wait();
        _bench.Engine.Step(1f / 60f);
    }

    private void Produce()
    {
        while (true)
        {
            _start.SignalAndWait();
            if (_stopping)
            {
                return;
            }
            if (_closures)
            {
                for (int i = 0; i < ActionsPerProducer; i++)
                {
                    // A local declared inside the loop gives every action its own closure object,
                    // which is the allocation this case measures.
                    int value = i;
                    ThreadLoom.QueueOnMainThread(() => Interlocked.Add(ref _sum, value));
                }
            }
            else
            {
                foreach (Action action in _cached)
                {
                    ThreadLoom.QueueOnMainThread(action);
                }
            }
            _done.Signal();
        }
    }
}
