// Every game test has a run of its own (its state, class-level values included, hangs off its runtime), so test
// classes run side by side; the few that touch what the whole process shares are in WholeProcess.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
