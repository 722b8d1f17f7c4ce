// The engine and the log are one per process, so tests that run a demo go one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
