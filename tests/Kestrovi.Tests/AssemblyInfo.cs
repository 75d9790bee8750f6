// The engine keeps its current instance per thread and the log listener is shared: run test classes one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
