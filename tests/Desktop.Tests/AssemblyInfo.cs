// The bridge's dispatcher, its tracking storage and the engine world are process-wide: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
