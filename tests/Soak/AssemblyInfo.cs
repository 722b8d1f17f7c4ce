// Each suite runs its cases side by side already.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
