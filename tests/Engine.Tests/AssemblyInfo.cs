// Tests create the process's one engine host, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
