// Each test's engine host is ambient to its own flow, so test classes run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
