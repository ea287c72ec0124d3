// The game keeps process-wide managers (scene system, stores, clocks), so test classes run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
