// Engines are independent (each test's engine, log sinks and state belong to the flow of work
// that made them), but several test fixtures here keep a shared static journal of what they saw,
// so these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
