// The engine is one per process, so tests that make one go one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
