// Every test makes its own engine, and the engine, its log sinks and its state belong to the
// flow of work that made them, so tests run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
