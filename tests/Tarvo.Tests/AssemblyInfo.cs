// Test classes run side by side: each host has a world of its own (objects, clock, GUI, input, folders, scenes)
// and the journal is per test. Tests of what stays process-wide (the log file, the stop signals) run alone.
[assembly: CollectionBehavior(MaxParallelThreads = -1)]
