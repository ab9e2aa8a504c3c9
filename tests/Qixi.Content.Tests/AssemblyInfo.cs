// tests here share the engine's static state (data and content folders, log, tables)
[assembly: CollectionBehavior(DisableTestParallelization = true)]
