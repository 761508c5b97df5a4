// The launcher bridge, the mobile dispatcher and the engine world are process-wide, and the load tests would only
// measure each other if they ran side by side: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
