// The codec keeps no process-wide state, but the tests share one loaded registry fixture; running them
// one after another keeps failures easy to read, as in the other test assemblies.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
