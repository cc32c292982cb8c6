// The engine has one current runtime per process and the game keeps shared static state, so tests run
// one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
