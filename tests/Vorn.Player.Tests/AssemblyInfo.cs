// The player starts the engine, which runs one instance per process, and owns one window for the
// whole run, so the tests of this assembly run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
