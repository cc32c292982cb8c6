// Each test's runtime is current only on its own thread and the game's shared references live per runtime,
// so test classes run in parallel.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
