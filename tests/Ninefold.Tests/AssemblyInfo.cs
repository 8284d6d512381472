// Runtimes are per thread, so test classes may run side by side.
[assembly: CollectionBehavior(MaxParallelThreads = -1)]
