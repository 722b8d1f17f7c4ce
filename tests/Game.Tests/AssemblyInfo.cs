// Engines are independent, but the test doubles here keep shared static journals, so these
// tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
