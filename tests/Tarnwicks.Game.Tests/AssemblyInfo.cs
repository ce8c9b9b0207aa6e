// Tests drive the one running engine and its static helpers, so they must not run side by side in one process; the
// project runs in several processes side by side instead (its TestShard items).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
