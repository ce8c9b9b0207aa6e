// Engines are process-wide (one runs at a time), so engine tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
