// The screens share the engine's current GUI, input and 3D world, and the smoke runs share one virtual screen.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
