// The engine keeps one current world per process, so tests that step it run one at a time; the
// bot proofs share their plays out over worker processes of their own.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
