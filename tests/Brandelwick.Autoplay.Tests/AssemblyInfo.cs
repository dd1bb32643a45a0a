// The runs share the engine's class-wide state (time, input, scenes), so tests go one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
