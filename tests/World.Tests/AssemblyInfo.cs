// Every game test has a run of its own (its state, class-level values included, hangs off its runtime), so test
// classes run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
