// Tests create the process's one engine host and share the framework's class-wide state, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
