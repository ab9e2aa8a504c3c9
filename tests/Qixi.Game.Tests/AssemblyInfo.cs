// The engine's run state is process-wide: tests of one assembly run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
