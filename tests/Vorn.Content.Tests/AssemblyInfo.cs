// Some tests start the engine, which runs one instance per process, so the tests of this assembly
// run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
