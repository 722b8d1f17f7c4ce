// Each suite runs its cases side by side; the suites run beside each other too, a few at a time.
[assembly: CollectionBehavior(DisableTestParallelization = false, MaxParallelThreads = 3)]
