// The commands write to the process's console, which the tests capture one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
