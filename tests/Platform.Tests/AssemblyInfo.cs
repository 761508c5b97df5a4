// The engine world, the dispatcher's registration and the facade are process-wide: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
