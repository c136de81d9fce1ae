// The engine's world is process-wide, so tests that run it take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
