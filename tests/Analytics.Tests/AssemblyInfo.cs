// The engine's world and the hub's state are process-wide, so tests that use them take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
