// The engine runs one instance per process and the framework keeps process-wide state (loggers,
// singletons, settings), so the tests of one assembly run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
