// The engine has one current runtime per process (static services such as Time and Input talk to it),
// so tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
