// Some tests create the process's one engine host, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
