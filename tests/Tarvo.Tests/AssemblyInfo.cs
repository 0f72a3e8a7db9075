// The engine's world, clock and log are process-wide: the engine's tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
